using kesto.view;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto.manager;

/// <summary>Owns the update pipeline and the launch views, and offers the launch canvas's one modal dialog and its
/// busy indicator.</summary>
public partial class GameManager
{
    static GameManager? _instance;
    public ResManager resourceManager;
    /// <summary>
    /// Client.Repair puts a new instance here to run the update again, so read this field at each
    /// use instead of keeping a reference.
    /// </summary>
    public UpdateManager updateManager;
    public LoadingView loadingView;
    public DownloadView downloadView;
    public Transform? UIRoot;
    public RectTransform? canvas;
    public Camera? uiCamera;
    public SceneObject? mask;
    public SceneObject? dialog;
    public Text? dialogText;
    public Button? cancelButton;
    public Button? confirmButton;
    /// <summary>
    /// BindButtons points this at the same button as confirmButton.
    /// </summary>
    public Button? okButton;
    public SceneObject? indicator;
    public SceneObject? tipsPanel;
    public Text? tipsText;
    public LangManager lang;
    /// <summary>
    /// True from Open until Close; a dialog requested meanwhile is dropped, not queued, and its
    /// handlers never run.
    /// </summary>
    public bool IsOnShow;

    static GameManager() => World.ResetHandlers += () => _instance = null;

    GameManager()
    {
        lang = LangManager.getInstance();
        resourceManager = ResManager.GetInstance();
        updateManager = new UpdateManager();
        loadingView = new LoadingView();
        downloadView = new DownloadView();
    }

    public static GameManager GetInstance() => _instance ??= new GameManager();

    /// <summary>Binds the launch panels under root (the launch canvas "TopCanvas").</summary>
    public void Init(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        loadingView.transform = root.Find("InnerLoadingPanel");
        downloadView.transform = root.Find("DownloadPanel");
        mask = root.Find("Mask")?.SceneObject;
        var dialogTransform = root.Find("DialogPanel");
        dialog = dialogTransform?.SceneObject;
        dialogText = dialogTransform?.Find("bg/Text")?.GetComponent<Text>();
        BindButtons(dialogTransform);
        indicator = root.Find("IndicatorPanel")?.SceneObject;
        canvas = root as RectTransform;
    }

    public void ShowIndicator(bool flag)
    {
        // Without an indicator panel the mask stays untouched too.
        if (indicator == null) return;
        mask?.SetActive(flag);
        indicator.SetActive(flag);
    }

    public void ShowOKDialog(string message, Action? handler, string buttonName)
    {
        var key = (message, buttonName, (string?)null);
        if (dialog == null || Queued(key, () => ShowOKDialog(message, handler, buttonName))) return;
        Open(key);
        ShowButton(Cancel, false);
        ShowButton(Confirm, true);
        SetButton(Confirm, string.IsNullOrEmpty(buttonName) ? lang.getString("CONFIRM") : buttonName, handler);
        dialog.SetActive(true);
        // The only way on is its button: back leaves it open (and reaches nothing beneath), Enter presses it.
        Focus(Confirm, () => { });
    }

    /// <summary>
    /// The empty names make ShowDialog use the language texts "CONFIRM" and "CANCEL".
    /// </summary>
    public void ShowConfirmDialog(string message, Action? handler, Action? cancelhandler) =>
        ShowDialog(message, handler, cancelhandler, "", "");

    public void ShowDialog(string message, Action? handler, Action? cancelhandler, string confirmButtonName, string cancelButtonName)
    {
        var key = (message, confirmButtonName, (string?)cancelButtonName);
        if (dialog == null || Queued(key, () => ShowDialog(message, handler, cancelhandler, confirmButtonName, cancelButtonName))) return;
        Open(key);
        ShowButton(Cancel, true);
        ShowButton(Confirm, true);
        SetButton(Confirm, string.IsNullOrEmpty(confirmButtonName) ? lang.getString("CONFIRM") : confirmButtonName, handler);
        SetButton(Cancel, string.IsNullOrEmpty(cancelButtonName) ? lang.getString("CANCEL") : cancelButtonName, cancelhandler);
        dialog.SetActive(true);
        // Back answers the question as its cancel button does; Enter confirms.
        Focus(Confirm, () => Close(cancelhandler));
    }

    void Focus(Button? button, Action onBack)
    {
        if (dialog == null) return;
        BackKey.Handle(dialog, onBack);
        if (button != null && button.SceneObject.ActiveInHierarchy) Kesto.Engine.EventSystems.EventSystem.Current?.Focus(button.SceneObject);
    }

    /// <summary>While a dialog is shown a new request waits its turn, so its callback still runs; a request that
    /// repeats the one shown or one already waiting is dropped, so a caller asking every frame queues nothing.</summary>
    bool Queued((string, string, string?) key, Action show)
    {
        if (!IsOnShow) return false;
        if (key != shownKey && !waiting.Exists(w => w.Key == key)) waiting.Add((key, show));
        return true;
    }

    readonly List<((string, string, string?) Key, Action Show)> waiting = new();
    (string, string, string?) shownKey;

    void Open((string Message, string, string?) key)
    {
        var message = key.Message;
        shownKey = key;
        IsOnShow = true;
        mask?.SetActive(true);
        if (dialogText != null) dialogText.Value = message;
    }

    /// <summary>Every button closes the dialog first, so its handler may open the next dialog at once.</summary>
    void Close(Action? handler)
    {
        IsOnShow = false;
        mask?.SetActive(false);
        if (dialog != null) BackKey.Release(dialog);
        dialog?.SetActive(false);
        handler?.Invoke();
        if (IsOnShow || waiting.Count == 0) return;
        var next = waiting[0];
        waiting.RemoveAt(0);
        next.Show();
    }
}
