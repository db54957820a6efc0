using Kesto.Engine;

namespace kesto.manager;

/// <summary>Reaches the app's current Android activity through the engine's player class. The activity is looked up
/// anew for every operation and both handles are released when the operation ends, whether it succeeded or not.</summary>
internal static class AndroidActivity
{
    /// <summary>The Java class of the engine's Android runtime, whose static field names the current activity.</summary>
    public const string PlayerClass = "com.kesto.engine.KestoPlayer";
    public const string CurrentActivityField = "currentActivity";

    public static T Run<T>(Func<JavaObject, T> work)
    {
        using var player = new JavaClass(PlayerClass);
        using var activity = player.GetStatic<JavaObject>(CurrentActivityField)
            ?? throw new JavaException("java.lang.NullPointerException", "there is no current activity");
        return work(activity);
    }

    public static void Run(Action<JavaObject> work) => Run<object?>(a => { work(a); return null; });

    /// <summary>Calls an activity method that returns nothing, with Java-typed arguments in the given order.</summary>
    public static void Call(string method, params object?[] args) => Run(a => a.Call(method, args));

    public static T Call<T>(string method, params object?[] args) => Run(a => a.Call<T>(method, args));
}
