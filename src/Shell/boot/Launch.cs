using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto;

/// <summary>The launch screen's behaviour on "TopCanvas": reads the configuration, shows the launch pictures, installs
/// the script-object factory, keeps the screen awake and wakes <see cref="Client"/>, which walks the rest of the boot.</summary>
public class Launch : MonoBehaviour
{
    /// <summary>The crash reporter's application id: a build setting.</summary>
    public static string CrashReporterAppId => BuildSettings.Current.CrashReporterAppId;

    public Client? client;
    public Runner? runner;
    public Text? vertionTxt;
    public Image? m_Background;
    public Image? m_GameLogo;
    public Transform? m_Transform;

    protected override void Awake()
    {
        ResManager.GetInstance().SetPath(Util.DataPath);
        AppConfig.SetConfig();

        m_Transform = SceneObject.Find("Canvas")?.Transform;
        m_Background = m_Transform?.Find("BgImage")?.GetComponent<Image>();
        m_GameLogo = m_Transform?.Find("Concent/GameLogo")?.GetComponent<Image>();

        ShowLaunchPictures();

        // The panel ratio sets both canvas scalers: screens taller than the design match its width, wider ones its
        // height. DesignViewport does it now and again whenever the window changes size.
        foreach (var canvas in new[] { SceneObject, m_Transform?.SceneObject })
            if (canvas?.GetComponent<CanvasScaler>() != null && canvas.GetComponent<DesignViewport>() == null) canvas.AddComponent<DesignViewport>();

        vertionTxt = m_Transform?.Find("Concent/Text")?.GetComponent<Text>();
        ScriptBehaviour.handler = CreateInstance;

        Application.RunInBackground = true;
        Screen.SleepTimeout = Screen.NeverSleep;

        client = Client.GetInstance();
        client.InitSuccessHandler += OnInitSuccessHandler;
        client.OnAwake(Transform, this);

        runner = new SceneObject("GameManager").AddComponent<Runner>();
    }

    protected override void Start() => CrashReporter.Setup(CrashReporterAppId);

    protected override void Update()
    {
        client?.OnUpdate();
        if (vertionTxt != null) vertionTxt.Value = AppConfig.ClientResourceVersiont;
    }

    protected override void OnDestroy()
    {
        if (client != null) client.InitSuccessHandler -= OnInitSuccessHandler;
    }

    /// <summary>The background and logo from the data directory's bundles; without them the scene's own pictures stay.</summary>
    public void ShowLaunchPictures()
    {
        var bg = LoadSprite("LoadBG", "loadscene");
        if (bg != null && m_Background != null)
        {
            m_Background.Sprite = bg;
            m_Background.Color = Color.white;
        }
        var logo = LoadSprite("GameLogo", "logo");
        if (logo != null && m_GameLogo != null)
        {
            m_GameLogo.Sprite = logo;
            m_GameLogo.Color = Color.white;
            m_GameLogo.SetNativeSize();
        }
    }

    /// <summary>The channel's own picture when its bundle is in the data directory, else the common one.</summary>
    public Sprite? LoadSprite(string key, string path)
    {
        var assetName = string.Format("{0}{1}", key, AppConfig.ChannelID);
        var bundlePath = GetPath(assetName.ToLowerInvariant(), path);
        Log.Error(Util.DataPath + bundlePath);
        if (!File.Exists(Util.DataPath + bundlePath))
        {
            bundlePath = GetPath(key.ToLowerInvariant(), path);
            assetName = key;
        }
        return ResManager.GetInstance().LoadAsset<Sprite>(bundlePath, assetName, "");
    }

    /// <summary>Whether a log line is one of the launch pictures' look-ups (the path of the channel's picture, logged
    /// at error level on every start): expected, not a fault.</summary>
    internal static bool IsPictureLookUp(string message) =>
        message.StartsWith(Util.DataPath + "ui/", StringComparison.Ordinal) && message.EndsWith(".dat", StringComparison.Ordinal)
        && (message.Contains("/loadscene/", StringComparison.Ordinal) || message.Contains("/logo/", StringComparison.Ordinal));

    public string GetPath(string name, string path) => string.Format("ui/{0}/{1}.dat", path, name.ToLowerInvariant());

    /// <summary>The script module is ready: the runner gets its script object and the game's first behaviour starts.</summary>
    public void OnInitSuccessHandler()
    {
        Log.Info("OnInitSuccessHandler");
        runner?.InitScript();
        SceneObject.AddComponent<LoadLogic>();
    }

    /// <summary>The script-object factory: an empty name means this behaviour's own scene object.</summary>
    public IGameFlow? CreateInstance(string scriptName)
    {
        var name = string.IsNullOrEmpty(scriptName) ? SceneObject.Name : scriptName;
        return HotFixManager.GetInstance().Instantiate<IGameFlow>(HotFixManager.MakeScriptName(name));
    }
}
