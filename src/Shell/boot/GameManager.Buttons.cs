using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto.manager;

// The dialog's buttons: "bg/Btns/0" (cancel) and "bg/Btns/1" (confirm, also the OK button), each labelled by its child "Text".
public partial class GameManager
{
    public SceneObject? cancelButton;
    public SceneObject? confirmButton;
    public SceneObject? okButton;
    readonly Dictionary<SceneObject, Action> clicks = new();

    SceneObject? Cancel => cancelButton;
    SceneObject? Confirm => okButton;

    void BindButtons(Transform? dialogTransform)
    {
        cancelButton = dialogTransform?.Find("bg/Btns/0")?.SceneObject;
        confirmButton = dialogTransform?.Find("bg/Btns/1")?.SceneObject;
        okButton = confirmButton;
    }

    static void ShowButton(SceneObject? button, bool shown) => button?.SetActive(shown);

    void SetButton(SceneObject? button, string label, Action? handler)
    {
        if (button == null) return;
        var text = button.Transform.Find("Text")?.GetComponent<Text>();
        if (text != null) text.Value = label;
        clicks[button] = () => Close(handler);
    }

    /// <summary>A click on a dialog button; a hidden button cannot be pressed.</summary>
    internal void Click(SceneObject button)
    {
        if (button.ActiveInHierarchy && clicks.TryGetValue(button, out var a)) a();
    }
}
