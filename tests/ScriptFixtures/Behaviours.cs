using Kesto.Engine;
using Kesto.Engine.EventSystems;

/// <summary>A script behaviour with every step: notes each, and moves its transform one unit a frame.</summary>
public class Mover : MonoBehaviour
{
    public int awakes;
    public int updates;

    protected override void Awake() { awakes++; Trace.Add(GetType().Name + ".Awake"); }
    protected override void Start() => Trace.Add(GetType().Name + ".Start");
    protected override void Update()
    {
        updates++;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.x + 1f, p.y, p.z);
    }
    protected override void LateUpdate() => Trace.Add(GetType().Name + ".LateUpdate");
    protected override void FixedUpdate() => Trace.Add(GetType().Name + ".FixedUpdate");
    protected override void OnDestroy() => Trace.Add(GetType().Name + ".OnDestroy");
    protected override void OnApplicationFocus(bool focus) => Trace.Add(GetType().Name + ".OnApplicationFocus:" + focus);
    public void OnPointerClick(PointerEventData e) => Trace.Add(GetType().Name + ".OnPointerClick");

    public override string ToString() => "Mover#" + updates;
}

/// <summary>A subclass: found by searches for its base type, not got as one.</summary>
public class FastMover : Mover { }

/// <summary>A script behaviour without per-frame steps.</summary>
public class Quiet : MonoBehaviour
{
    protected override void Awake() => Trace.Add("Quiet.Awake");
}

/// <summary>Moves its transform one unit a frame, nothing else: what the benchmark compares with the host.</summary>
public class Walker : MonoBehaviour
{
    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.x + 1f, p.y, p.z);
    }
}

/// <summary>What scripts do with their own behaviour types on scene objects.</summary>
public static class Components
{
    public static Mover Add(SceneObject go) => go.AddComponent<Mover>();
    public static FastMover AddFast(SceneObject go) => go.AddComponent<FastMover>();
    public static Quiet AddQuiet(SceneObject go) => go.AddComponent<Quiet>();
    public static Walker AddWalker(SceneObject go) => go.AddComponent<Walker>();
    public static Mover Get(SceneObject go) => go.GetComponent<Mover>();
    public static Mover GetInChildren(SceneObject go) => go.GetComponentInChildren<Mover>();
    public static Mover GetInChildrenWithInactive(SceneObject go, bool includeInactive) => go.GetComponentInChildren<Mover>(includeInactive);
    public static Mover FindOne() => EngineObject.FindObjectOfType<Mover>();
    public static Mover[] FindAll() => EngineObject.FindObjectsOfType<Mover>();
    public static FastMover[] FindAllFast() => EngineObject.FindObjectsOfType<FastMover>();
    public static Transform GetHost(SceneObject go) => go.GetComponent<Transform>();
    public static Kesto.Engine.UI.Image AddHost(SceneObject go) => go.AddComponent<Kesto.Engine.UI.Image>();
    public static bool IsScriptObject(object o) => o is Mover;
    public static int Awakes(Mover m) => m.awakes;
    public static int Updates(Mover m) => m.updates;
    public static object ChangeType(object value, System.Type type) => System.Convert.ChangeType(value, type);
    public static object ToInt(string text) => System.Convert.ChangeType(text, typeof(int));
    public static object ToMover(Mover m) => System.Convert.ChangeType(m, typeof(Mover));
}

/// <summary>A script subclass of a host component that no cross-binding adaptor stands for.</summary>
public class ScriptImage : Kesto.Engine.UI.Image { }

public static class Unadapted
{
    public static object Add(SceneObject go) => go.AddComponent<ScriptImage>();
}

/// <summary>A behaviour whose frame step does nothing: what a frame costs the host bridge alone.</summary>
public class Idle : MonoBehaviour
{
    protected override void Update() { }
}

public static class IdleBehaviours
{
    public static Idle Add(SceneObject go) => go.AddComponent<Idle>();
}

/// <summary>A behaviour whose frames read a host struct field whole and update another field in place.</summary>
public class Probe : MonoBehaviour
{
    public Vector2 Spot;
    public Vector2 Velocity;

    protected override void Start() => Spot = new Vector2(0f, -300f);

    protected override void Update()
    {
        var whole = Spot;
        Velocity += new Vector2(0f, -9.5f) * 0.5f;
        Trace.Add(whole.y + " " + Spot.y + " " + Velocity.y);
    }

    public static Probe AddTo(SceneObject go) => go.AddComponent<Probe>();
}
