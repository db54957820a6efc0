using System.Diagnostics.CodeAnalysis;

namespace Kesto.Interpreter;

/// <summary>For hosts compiled ahead of time: scripts reach host types by name, so the compiler keeps only what it
/// is told about. Call <see cref="Keep{T}"/> once for each host type, and each generic instantiation over value
/// types (List&lt;int&gt;, Dictionary&lt;int, ScriptObject&gt;), whose members the scripts call.</summary>
public static class AheadOfTime
{
    /// <summary>Keeps T's public constructors, methods, fields and properties, compiled and callable by reflection.</summary>
    public static void Keep<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] T>() => kept.Add(typeof(T));

    /// <summary>Keeps what a script delegate handed to host code as a Func&lt;T1, TResult&gt; (or a delegate type of that
    /// shape) runs on; needed where T1 or TResult is a value type.</summary>
    public static void KeepFunc<T1, TResult>()
    {
        KeepThunk<FuncThunk<T1, TResult>>();
        KeepDelegate<Func<T1, TResult>>();
    }

    /// <summary>The same for a Func&lt;T1, T2, TResult&gt;.</summary>
    public static void KeepFunc<T1, T2, TResult>()
    {
        KeepThunk<FuncThunk<T1, T2, TResult>>();
        KeepDelegate<Func<T1, T2, TResult>>();
    }

    /// <summary>The same for a script delegate handed to host code as an Action&lt;T1&gt;.</summary>
    public static void KeepAction<T1>()
    {
        KeepThunk<ActionThunk<T1>>();
        KeepDelegate<Action<T1>>();
    }

    // Scripts make these delegates themselves (newobj on the delegate's constructor), which resolves it by reflection.
    internal static void KeepDelegate<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>() where T : Delegate => kept.Add(typeof(T));

    static void KeepThunk<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods)] T>()
        => kept.Add(typeof(T));

    static readonly HashSet<Type> kept = new();
}
