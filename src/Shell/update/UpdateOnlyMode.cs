using Kesto.Engine;
using Kesto.Engine.EventSystems;
using kesto.manager;

namespace kesto;

/// <summary>The development entry "--update-only": the launch canvas from the packaged template, the update pipeline
/// against a content URL, and an end when the completion handler runs.</summary>
public static class UpdateOnlyMode
{
    /// <summary>The launch canvas template, next to the program.</summary>
    public static string TemplatePath => Path.Combine(AppContext.BaseDirectory, "Content", "launch.template");

    /// <summary>The same machine with the installed app (and so the packaged content in its StreamingAssets/) in
    /// <paramref name="appDir"/>.</summary>
    public static PlatformInfo WithAppDir(PlatformInfo info, string appDir) => info with
    {
        DataPath = appDir.Replace('\\', '/').TrimEnd('/'),
        StreamingAssetsPath = Path.Combine(appDir, "StreamingAssets").Replace('\\', '/'),
    };

    /// <summary>Builds the launch canvas, binds the dialogs and views to it and starts the pipeline; the returned
    /// flag turns true when the pipeline has completed. Call <see cref="World.Step"/> to run it.</summary>
    public static Func<bool> Start(string? contentUrl, string? templatePath = null)
    {
        if (!string.IsNullOrEmpty(contentUrl)) AppConfig.WebUrl = contentUrl.EndsWith('/') ? contentUrl : contentUrl + "/";
        var top = Template.InstantiateFile(templatePath ?? TemplatePath);
        // The dialogs' buttons take presses: the canvas needs a raycaster and the scene an event system.
        if (EngineObject.FindObjectOfType<EventSystem>() == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (top.GetComponent<GraphicRaycaster>() == null) top.AddComponent<GraphicRaycaster>();
        // The launch screen follows the window's shape as the panel ratio says.
        if (top.GetComponent<DesignViewport>() == null) top.AddComponent<DesignViewport>();
        var game = GameManager.GetInstance();
        game.Init(top.Transform);
        game.loadingView.Reset();
        new SceneObject("GameManager").AddComponent<UpdateRunner>();
        bool done = false;
        game.updateManager.Start(() =>
        {
            done = true;
            Log.Info("update-only: the content is up to date (" + AppConfig.ClientResourceVersiont + ")");
        });
        return () => done;
    }
}
