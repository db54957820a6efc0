using kesto.manager;
using Kesto.Engine;

namespace kesto;

/// <summary>The program's run over the boot road: opens the first scene, whose <see cref="LoadSceneEnter"/> starts the
/// boot, and watches the launch dialogs. Non-interactive, it confirms a question or a notice and ends the run on a
/// failure (the dialog whose button, labelled "RESET", repeats the failed step), with its text as <see cref="Failure"/>.</summary>
public sealed class BootRoad
{
    public const string FirstSceneName = "LoadScene";

    /// <summary>The first scene's file, next to the program.</summary>
    public static string FirstScenePath => Path.Combine(AppContext.BaseDirectory, "Content", "FirstScene.json");

    readonly bool nonInteractive;
    string? shownDialog;
    readonly LastError lastError = new();

    BootRoad(bool nonInteractive) => this.nonInteractive = nonInteractive;

    /// <summary>The text of the failure dialog that ended a non-interactive run, with the cause the log gave last
    /// (the dialog alone may have no text when even the language table is missing); none otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>The last error line, leaving out the launch pictures the launch screen looks for.</summary>
    sealed class LastError : ILogSink
    {
        public volatile string? Message;

        public void Write(LogLevel level, string message, string? stackTrace)
        {
            if (level != LogLevel.Error || Launch.IsPictureLookUp(message)) return;
            Message = message;
        }
    }
    /// <summary>True once the update pipeline has called its completion handler.</summary>
    public bool ContentReady { get; private set; }
    /// <summary>True once the script module is loaded and its first behaviour added.</summary>
    public bool Ready { get; private set; }

    /// <summary>The failure of the content source given to <see cref="Start"/>, which ended the run; none otherwise.</summary>
    public Exception? ContentSourceFault { get; private set; }

    /// <summary>Registers and loads the first scene (at the next frame). With <paramref name="contentUrl"/> the update
    /// pipeline reads that resource base (or those, separated by commas, tried in order); with <paramref name="stopAfterContent"/> the run ends once the content is
    /// current, before the script module is loaded. With <paramref name="contentSource"/> the content at that base is
    /// still being made: the launch screen shows, the update starts once it completes, and its failure ends the run.</summary>
    public static BootRoad Start(string? contentUrl, bool nonInteractive = false, bool stopAfterContent = false, string? scenePath = null, Task? contentSource = null)
    {
        if (!string.IsNullOrEmpty(contentUrl))
        {
            AppConfig.WebUrls = ContentHosts.Parse(contentUrl);
            AppConfig.WebUrl = AppConfig.WebUrls[0];
        }
        var road = new BootRoad(nonInteractive);
        var client = Client.GetInstance();
        client.stopAfterContent = stopAfterContent;
        client.contentSource = contentSource;
        if (contentSource != null) World.AddHook(FramePhase.EndOfFrame, () => road.WatchContentSource(contentSource));
        client.ContentReady += () =>
        {
            road.ContentReady = true;
            Log.Info("boot: the content is up to date (" + AppConfig.ClientResourceVersiont + ")");
            if (stopAfterContent) Application.Quit();
        };
        client.InitSuccessHandler += () => road.Ready = true;
        Log.AddSink(road.lastError);
        World.ResetHandlers += () => Log.RemoveSink(road.lastError);
        SceneManager.SceneLoaded += scene => Log.Info("scene: " + scene.Name);
        SceneFile.Register(FirstSceneName, scenePath ?? FirstScenePath);
        SceneManager.LoadScene(FirstSceneName);
        World.AddHook(FramePhase.EndOfFrame, road.Watch);
        return road;
    }

    void WatchContentSource(Task source)
    {
        if (ContentSourceFault != null || !source.IsCompleted || source.IsCompletedSuccessfully) return;
        ContentSourceFault = source.Exception?.GetBaseException() ?? new OperationCanceledException("the content source was cancelled");
        Application.Quit();
    }

    void Watch()
    {
        var game = Client.GetInstance().game;
        if (game?.dialog == null || !game.IsOnShow || !game.dialog.ActiveSelf) { shownDialog = null; return; }
        var text = game.dialogText?.Value ?? "";
        if (text == shownDialog) return;
        shownDialog = text;
        var label = game.okButton?.Transform.Find("Text")?.GetComponent<Kesto.Engine.UI.Text>()?.Value;
        bool failure = label != null && label == LangManager.getInstance().getString("RESET");
        Log.Info("dialog: " + text.Replace('\n', ' '));
        if (!nonInteractive) return;
        if (!failure)
        {
            Log.Info("non-interactive: confirmed");
            game.confirmButton?.OnClick.Invoke();
            return;
        }
        var cause = lastError.Message;
        Failure = text.Length == 0 ? cause ?? "a failure dialog without text" : cause == null ? text : text + " (" + cause + ")";
        Application.Quit();
    }
}
