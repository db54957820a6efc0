using System.Collections;
using Kesto.Engine;
using Kesto.Engine.UI;
using Kesto.Interpreter;

/// <summary>Fast paths by which scripts call the members of much-used host types without reflection. Registered after
/// the method redirections, so a member that both cover keeps its redirection.</summary>
public static class HostBindings
{
    /// <summary>The bound host types, in registration order.</summary>
    internal static readonly Type[] Types =
    [
        typeof(int), typeof(float), typeof(long), typeof(object), typeof(string), typeof(Array),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion),
        typeof(Component), typeof(SceneObject), typeof(EngineObject), typeof(Transform), typeof(RectTransform),
        typeof(Time), typeof(Log), typeof(MonoBehaviour),
        typeof(List<ScriptObject>), typeof(Dictionary<uint, ScriptObject>), typeof(Dictionary<ScriptObject, ScriptObject>),
    ];

    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        foreach (var t in Types) appdomain.BindHostType(t);
    }
}
