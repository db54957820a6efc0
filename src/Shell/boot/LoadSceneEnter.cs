using kesto;
using Kesto.Engine;

/// <summary>Carried by the first scene: starts the boot by adding <see cref="Launch"/> to "TopCanvas" and keeps the
/// effect canvas for the whole game.</summary>
public class LoadSceneEnter : MonoBehaviour
{
    protected override void Awake()
    {
        var top = SceneObject.Find("TopCanvas");
        if (top == null) { Log.Error("LoadSceneEnter: the first scene has no TopCanvas"); return; }
        top.AddComponent<Launch>();
        var effects = SceneObject.Find("EffectCanvas");
        if (effects == null) return;
        effects.AddComponent<GameNotDestory>();
        var screen = effects.Transform.Find("ScreenEffect")?.SceneObject;
        if (screen == null) return;
        screen.AddComponent<GameNotDestory>();
        screen.AddComponent<ScreenEffect>();
    }
}
