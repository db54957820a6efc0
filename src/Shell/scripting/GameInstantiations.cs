using System.Runtime.CompilerServices;
using Kesto.Engine;
using Kesto.Interpreter;

namespace kesto;

/// <summary>The generic instantiations over value types that the game's own scripts use beyond the shell's fixed
/// lists (their LINQ over script objects and scene objects, with tuples and indices). Never called: its body makes a
/// build compiled ahead of time carry their code. Add a line when a script starts using another one.</summary>
public static class GameInstantiations
{
    public static void Touch()
    {
        IEnumerable<ScriptObject> scripts = [];
        IEnumerable<Transform> transforms = [];
        IEnumerable<string> texts = [];
        _ = scripts.ToDictionary(i => 0);
        _ = scripts.OrderByDescending(i => 0).ThenBy(i => 0).ToList();
        _ = scripts.Select((s, i) => (s, i)).ToList();
        _ = transforms.Select((s, i) => (s, i)).ToList();
        _ = Enumerable.Range(0, 0).Select(i => (Transform)null!).ToArray();
        _ = texts.Select((c, i) => c).ToList();
        AheadOfTime.KeepFunc<ScriptObject, int>();
        AheadOfTime.KeepFunc<int, Transform>();
        AheadOfTime.KeepFunc<ScriptObject, int, (ScriptObject, int)>();
        AheadOfTime.KeepFunc<Transform, int, (Transform, int)>();
        AheadOfTime.KeepFunc<string, int, string>();
        AheadOfTime.Keep<List<(ScriptObject, int)>>();
        AheadOfTime.Keep<(ScriptObject, int)>();
        AheadOfTime.Keep<(Transform, int)>();
        // Script async methods: the interpreter hands the builder an adaptor of the script state machine, so each
        // builder's await over each awaiter the scripts use is an instantiation of its own (a script struct result,
        // such as the notice service's, is a script object to the host).
        Await<TaskAwaiter>();
        Await<TaskAwaiter<ScriptObject>>();
        Await<ConfiguredTaskAwaitable.ConfiguredTaskAwaiter>();
        Await<ConfiguredTaskAwaitable<ScriptObject>.ConfiguredTaskAwaiter>();
        Await<YieldAwaitable.YieldAwaiter>();
        AheadOfTime.Keep<TaskCompletionSource<ScriptObject>>();
        throw new InvalidOperationException("This method is used for AOT code generation only. Do not call it at runtime.");
    }

    static void Await<TAwaiter>() where TAwaiter : ICriticalNotifyCompletion
    {
        var awaiter = default(TAwaiter)!;
        IAsyncStateMachine machine = null!;
        var task = default(AsyncTaskMethodBuilder);
        task.AwaitOnCompleted(ref awaiter, ref machine);
        task.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        var result = default(AsyncTaskMethodBuilder<ScriptObject>);
        result.AwaitOnCompleted(ref awaiter, ref machine);
        result.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        var none = default(AsyncVoidMethodBuilder);
        none.AwaitOnCompleted(ref awaiter, ref machine);
        none.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
    }
}
