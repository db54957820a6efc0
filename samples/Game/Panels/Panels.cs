using kesto;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Opens and closes the game's panels through the shell's panel manager, which names each panel's script
/// after its template. Panels come in with a short pop and leave with a shrink before they are closed.</summary>
public static class Panels
{
    public const string Bundle = "ui/panels";
    const float In = 0.18f, Out = 0.14f;

    /// <summary>The panel <paramref name="name"/> (a template of the panels bundle) under <paramref name="parent"/>.</summary>
    public static SceneObject? Open(Transform parent, string name)
    {
        var template = ResManager.GetInstance().LoadAsset<SceneObject>(Bundle, name, "");
        var go = PanelManager.GetInstance().CreatePanel(parent, name, template);
        if (go == null)
        {
            Log.Error("[game] no panel " + name + " in " + Bundle + ".dat");
            return null;
        }
        var window = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0) : go.Transform;
        window.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        window.TweenScale(1f, In).SetEase(Ease.OutBack);
        // Back closes the top panel, as its close button does.
        BackKey.Handle(go, () => Close(go));
        GameManager.Write("open " + name);
        return go;
    }

    /// <summary>Shrinks the panel away, then lets the panel manager close and destroy it.</summary>
    public static void Close(SceneObject go)
    {
        BackKey.Release(go);
        var window = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0) : go.Transform;
        window.KillTweens();
        window.TweenScale(0.8f, Out).SetEase(Ease.InQuad).OnComplete(() =>
        {
            GameManager.Write("close " + go.Name);
            PanelManager.GetInstance().ClosePanel(go, true);
        });
    }
}
