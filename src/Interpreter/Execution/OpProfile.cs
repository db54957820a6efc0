namespace Kesto.Interpreter;

/// <summary>
/// Counts executed instructions and pairs of instructions that run one after the other, for choosing fused heads by
/// measured frequency. Off unless the process sets the switch "Kesto.Interpreter.OpProfile" before the first script
/// runs, or names a file (or a folder) in KESTO_OP_PROFILE, where the counts are written when the process exits. Off, the loop's
/// check folds away (the interpreter reads the flag before its loop is compiled).
/// </summary>
public static class OpProfile
{
    internal static readonly bool On = AppContext.TryGetSwitch("Kesto.Interpreter.OpProfile", out bool on) && on || OutputFile() != null;

    static string? OutputFile() => Environment.GetEnvironmentVariable("KESTO_OP_PROFILE") is { Length: > 0 } f ? f : null;

    static OpProfile()
    {
        // A folder gets a file per process, so a run of many processes (the generator's) keeps every count.
        if (OutputFile() is { } file)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => File.WriteAllText(
                Directory.Exists(file) ? Path.Combine(file, "ops-" + Environment.ProcessId + ".txt") : file, Text());
    }

    /// <summary>The counts as text: "op N" lines, then "first second N" lines, most frequent first.</summary>
    public static string Text()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (op, n) in Singles()) sb.Append(op).Append(' ').Append(n).Append('\n');
        foreach (var (a, b, n) in Pairs()) sb.Append(a).Append(' ').Append(b).Append(' ').Append(n).Append('\n');
        return sb.ToString();
    }

    static readonly int count = Enum.GetValues<Op>().Length;
    static readonly long[] singles = new long[count];
    static readonly long[] pairs = new long[count * count];

    /// <summary>Whether this process counts.</summary>
    public static bool Enabled => On;

    internal static Op Count(Op previous, Op op)
    {
        singles[(int)op]++;
        pairs[(int)previous * count + (int)op]++;
        return op;
    }

    public static void Reset()
    {
        Array.Clear(singles);
        Array.Clear(pairs);
    }

    /// <summary>Executed instructions by name, most frequent first.</summary>
    public static IReadOnlyList<(string Op, long Count)> Singles() =>
        [.. Enumerable.Range(0, count).Where(i => singles[i] > 0).Select(i => (((Op)i).ToString(), singles[i])).OrderByDescending(x => x.Item2)];

    /// <summary>Pairs "first then second" by how often the second ran straight after the first, most frequent first.</summary>
    public static IReadOnlyList<(string First, string Second, long Count)> Pairs() =>
        [.. Enumerable.Range(0, pairs.Length).Where(i => pairs[i] > 0 && i / count != 0)
            .Select(i => (((Op)(i / count)).ToString(), ((Op)(i % count)).ToString(), pairs[i])).OrderByDescending(x => x.Item3)];
}
