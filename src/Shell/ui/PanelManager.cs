using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto;

/// <summary>Holds the UI's design resolution (1080 × 1920, portrait), compares the screen's shape with it, sizes
/// full-screen panels, and makes, shows and closes panels driven by script objects.</summary>
public class PanelManager : IPanel
{
    public static float DesignScreenWidth = 1080f;
    public static float DesignScreenHeight = 1920f;
    public static float scaler;
    public static float maxDelta = 100f;
    public static float realHeight;
    public static float deltaHeight;
    public static float panelHeight;

    static PanelManager? _instance;

    static PanelManager() => World.ResetHandlers += () =>
    {
        _instance = null;
        DesignScreenWidth = 1080f; DesignScreenHeight = 1920f;
        scaler = 0f; maxDelta = 100f; realHeight = 0f; deltaHeight = 0f; panelHeight = 0f;
    };

    public static PanelManager GetInstance() => _instance ??= new PanelManager();

    /// <summary>Above 1 on a screen relatively taller than the design, below 1 on a wider one.</summary>
    public static void ResetViewport()
    {
        scaler = DesignScreenWidth / DesignScreenHeight / Screen.Width * Screen.Height;
    }

    /// <summary>On a tall screen full-screen panels are made up to <see cref="maxDelta"/> shorter than the root canvas.</summary>
    public static void CalculateRealHeight(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (scaler > 1f)
        {
            realHeight = rect.SizeDelta.y;
            var diff = realHeight - DesignScreenHeight;
            deltaHeight = diff < maxDelta ? diff : maxDelta;
            panelHeight = realHeight - deltaHeight;
        }
        else
        {
            realHeight = panelHeight = DesignScreenHeight;
            deltaHeight = 0f;
        }
    }

    public static void ResetPanelSize(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SizeDelta = new Vector2(rect.SizeDelta.x, panelHeight);
    }

    /// <summary>A copy of <paramref name="template"/> named <paramref name="assetname"/> under <paramref name="parent"/>,
    /// bound to the script of that name; empty without a template.</summary>
    public SceneObject? CreatePanel(Transform parent, string assetname, SceneObject? template)
    {
        if (EngineObject.IsNullOrDestroyed(template)) return null;
        var go = EngineObject.Instantiate(template!);
        go.Name = assetname;
        go.Transform.SetParent(parent, false);
        go.AddComponent<ScriptBehaviour>();
        // Back closes the top panel unless its script names its own way out.
        BackKey.Handle(go, () => ClosePanel(go, true));
        return go;
    }

    public void ShowPanel(SceneObject? go)
    {
        if (EngineObject.IsNullOrDestroyed(go)) return;
        BackKey.Handle(go!, () => ClosePanel(go, true));
        go!.GetComponent<ScriptBehaviour>()?.Show();
    }

    /// <summary>Hiding a scripted panel is its script's business; a panel without a script is destroyed or hidden here.</summary>
    public void ClosePanel(SceneObject? go, bool destroy)
    {
        if (EngineObject.IsNullOrDestroyed(go)) return;
        var sb = go!.GetComponent<ScriptBehaviour>();
        if (sb != null) sb.Close(destroy);
        else if (destroy) EngineObject.Destroy(go);
        else go.SetActive(false);
    }
}
