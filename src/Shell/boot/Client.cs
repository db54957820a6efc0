using System.Collections;
using kesto.manager;
using Kesto.Engine;

namespace kesto;

/// <summary>Walks the boot from the launch screen to the script module: waits for the game SDK, runs the update
/// pipeline, loads the bundle manifest and the script module, and tells <see cref="InitSuccessHandler"/>.</summary>
public class Client
{
    static Client? _instance;
    public GameManager? game;
    MonoBehaviour? _behaviour;
    /// <summary>Invoked once the script module is loaded and initialised.</summary>
    public Action? InitSuccessHandler;
    public LangManager? lang;
    /// <summary>Told when the update pipeline has completed, before the script module is loaded.</summary>
    internal event Action? ContentReady;
    /// <summary>The program's --update-only: the road ends once the content is current.</summary>
    internal bool stopAfterContent;
    /// <summary>Content the update reads that is still being made (the demo's, built on a worker): the update waits for
    /// it to complete, and does not start when it fails.</summary>
    internal Task? contentSource;

    static Client() => World.ResetHandlers += () => _instance = null;

    public static Client GetInstance() => _instance ??= new Client();

    /// <summary>The platform code of the running platform: Android 0, iOS 1, Windows editor 2, macOS editor 3, else 4.</summary>
    public static int PlatformCode(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => 0,
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.WindowsEditor => 2,
        RuntimePlatform.OSXEditor => 3,
        _ => 4,
    };

    public void OnAwake(Transform root, MonoBehaviour? behaviour)
    {
        DefaultConfig.platform = PlatformCode(Application.Platform);
        // The platform side addresses its callback messages to this object name.
        new SceneObject(nameof(PlatformCallBackMessage)).AddComponent<PlatformCallBackMessage>();
        _behaviour = behaviour;
        game = GameManager.GetInstance();
        game.Init(root);
        if (behaviour != null) behaviour.StartCoroutine(OnStart());
    }

    /// <summary>Waits for the game SDK's initialisation (no time-out: only its callback releases the boot) and for the
    /// content source, then one end of frame, hides the splash and starts the update pipeline.</summary>
    public IEnumerator OnStart()
    {
        while (!AppConfig.IsInit) yield return null;
        // The launch screen keeps drawing meanwhile; the update starts in the frame the content is there.
        while (contentSource is { IsCompleted: false }) yield return null;
        if (contentSource is { IsCompletedSuccessfully: false }) yield break;
        yield return new WaitForEndOfFrame();
        PlatformManager.GetInstance()?.OnHideSplash();
        Log.Info("boot: the game SDK is initialised; checking the content");
        game!.updateManager.Start(OnResourceInited);
    }

    /// <summary>The update pipeline's completion handler: the content is current.</summary>
    public void OnResourceInited()
    {
        lang = LangManager.getInstance();
        game!.updateManager.Release();
        game.loadingView.text = lang.getString("UpdateTip11");
        game.resourceManager.Initialize(Util.DataPath, "StreamingAssets");
        // The launch pictures of the content just brought in replace the first scene's own.
        (_behaviour as Launch)?.ShowLaunchPictures();
        ContentReady?.Invoke();
        if (stopAfterContent) return;
        _behaviour?.StartCoroutine(LoadHotFixAssembly());
    }

    /// <summary>Loads the script module, waits one frame, lets the screen sleep again and fires the ready callback.
    /// A module that cannot be loaded opens the damaged-data dialog instead.</summary>
    public IEnumerator LoadHotFixAssembly()
    {
        var host = HotFixManager.GetInstance();
        try
        {
            host.LoadHotFixAssembly();
        }
        catch (Exception ex)
        {
            ModuleFailed(ex);
            yield break;
        }
        Log.Info("boot: script module loaded");
        yield return null;
        host.OnHotFixInit();
        Screen.SleepTimeout = Screen.SystemSetting;
        InitSuccessHandler?.Invoke();
    }

    public void OnUpdate()
    {
        if (game == null) return;
        game.loadingView.Update();
        game.downloadView.Update();
        game.updateManager.Update();
    }

    void ModuleFailed(Exception ex)
    {
        var cause = ModuleFailure.Describe(ex);
        Log.Error("boot: the script module cannot be loaded: " + cause);
        lang ??= LangManager.getInstance();
        var message = lang.getString(ModuleFailure.MessageKey);
        game!.ShowOKDialog(message, Repair, lang.getString("RESET"));
    }

    /// <summary>The repair behind the dialog's button: the packaged content is extracted again (the local version
    /// file and the module go, so the pipeline sees a first run), then the road goes on from the update.</summary>
    void Repair()
    {
        Log.Info("boot: repairing the game data from the packaged content");
        ModuleFailure.ForgetLocalContent(Util.DataPath);
        game!.updateManager = new UpdateManager();
        game.loadingView.Reset();
        game.updateManager.Start(OnResourceInited);
    }
}
