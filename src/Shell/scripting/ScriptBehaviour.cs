using Kesto.Engine;

namespace kesto;

/// <summary>Binds a scene object to a script object by script name (the scene object's name when none is set) and
/// forwards the engine's lifecycle calls to it.</summary>
public class ScriptBehaviour : MonoBehaviour
{
    public IGameFlow? gameFlow;
    public string scriptName = "";

    /// <summary>Turns a script name into a script object; installed by the boot sequence.</summary>
    public static Func<string, IGameFlow?>? handler;

    static ScriptBehaviour() => World.ResetHandlers += () => handler = null;

    protected override void Awake() => InitScript();

    /// <summary>Creates the script object when there is none yet; a failing factory leaves the behaviour unbound and
    /// its cause is logged with the script's stack.</summary>
    public void InitScript()
    {
        if (gameFlow != null) return;
        var name = string.IsNullOrEmpty(scriptName) ? SceneObject.Name : scriptName;
        // Without a factory yet (the boot sequence installs it) the behaviour simply stays unbound.
        if (handler == null) return;
        try { gameFlow = handler(name); }
        catch (Exception e)
        {
            gameFlow = null;
            Log.Error("InitScript---->> " + name + ": " + ScriptFailure.Describe(e));
        }
        gameFlow?.OnInit(SceneObject);
    }

    public void Show() => gameFlow?.OnStart();

    /// <summary>Tells the script object to close and, with <paramref name="destroy"/>, destroys the scene object; an
    /// unbound behaviour does nothing at all.</summary>
    public void Close(bool destroy)
    {
        if (gameFlow == null) return;
        gameFlow.Close();
        if (destroy) Destroy(SceneObject);
    }

    protected override void Start() => Show();
    protected override void Update() => gameFlow?.OnUpdate(Time.DeltaTime);
    protected override void FixedUpdate() => gameFlow?.OnFixedUpdate();
    protected override void LateUpdate() => gameFlow?.OnLateUpdate();
    protected override void OnApplicationFocus(bool hasFocus) => gameFlow?.OnApplicationFocus(hasFocus);
    protected override void OnApplicationQuit() => gameFlow?.OnApplicationQuit();
    protected override void OnDestroy() => gameFlow?.OnDestroy();
}
