using Kesto.Engine;

namespace kesto.manager;

/// <summary>A script's task that fails while nobody awaits it would end in silence (a screen that waits forever on
/// it): the runtime reports such a task when it is collected, and its exception goes to the log then.</summary>
public static class ScriptTasks
{
    static int watching;

    /// <summary>The log line's start.</summary>
    public const string Prefix = "a task failed and nobody awaited it: ";

    /// <summary>From the first module on, for the rest of the process.</summary>
    public static void Watch()
    {
        if (Interlocked.Exchange(ref watching, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error(Prefix + Describe(e.Exception));
            e.SetObserved();
        };
    }

    /// <summary>Each failure the task holds, unwrapped from its aggregates, with the script's stack where there is one.</summary>
    public static string Describe(AggregateException e) =>
        string.Join(Environment.NewLine, e.Flatten().InnerExceptions.Select(ScriptFailure.Describe));
}
