using kesto;
using kesto.manager;

/// <summary>Static and instance calls for the host to make by name, each reaching into host code.</summary>
public class Sample
{
    readonly string label;

    public Sample() : this("sample") { }

    public Sample(string label) { this.label = label; }

    public string Label() => label;

    public static string DataFile(string name) => Util.DataPath + name;

    public static int Add(int a, int b) => a + b;

    public static void Fail(string why) => throw new System.InvalidOperationException(why);

    /// <summary>Starts a task that fails, and keeps nothing of it.</summary>
    public static void FailUnawaited(string why) { _ = FailLater(why); }

    static async System.Threading.Tasks.Task FailLater(string why)
    {
        await System.Threading.Tasks.Task.CompletedTask;
        if (why.Length > 0) throw new System.InvalidOperationException(why);
    }

    /// <summary>The type of what the host handed in, as the script sees it.</summary>
    public static string TypeOf(object o) => o.GetType().FullName ?? "";

    /// <summary>The script's own reflection type, as host code receives it from <c>typeof</c>.</summary>
    public static System.Type SelfType() => typeof(Sample);

    /// <summary>Creates another script object through the host, as game code does.</summary>
    public static object? Make(string type) => HotFixManager.GetInstance().Instantiate(type, new object[] { "made by script" });
}
