using System.Globalization;
using System.Reflection;
using Kesto.Interpreter;

namespace Kesto.Bench;

// --op-profile MODULE...: instruction and pair frequencies over a run of each module, summed. MODULE is a module file
// (every public static method without parameters runs once; one still running after five seconds is left out), "bench" (the suite, at a tenth
// of its size), or a counts file (or a folder of them) that processes wrote with KESTO_OP_PROFILE (the shell running
// the sample game, the generator's runs).
static class OpProfiler
{
    public static int Run(string[] args, string benchModule)
    {
        if (!OpProfile.Enabled)
        {
            Console.Error.WriteLine("the profile switch must be set before the first script runs");
            return 1;
        }
        var singles = new Dictionary<string, long>();
        var pairs = new Dictionary<(string, string), long>();
        foreach (var source in args.Skip(1))
        {
            if (source == "bench") RunBench(benchModule);
            else if (source.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            {
                RunModule(source, singles, pairs);
                continue;
            }
            else
            {
                foreach (var file in Directory.Exists(source) ? Directory.GetFiles(source) : [source]) Read(File.ReadAllLines(file), singles, pairs);
                continue;
            }
            Read(OpProfile.Text().Split('\n', StringSplitOptions.RemoveEmptyEntries), singles, pairs);
            OpProfile.Reset();
        }
        long total = singles.Values.Sum();
        Console.WriteLine($"profile-instructions: {total}");
        foreach (var (op, n) in singles.OrderByDescending(x => x.Value).Take(30))
            Console.WriteLine($"op-{op}: {100.0 * n / total:F2}%");
        foreach (var ((a, b), n) in pairs.OrderByDescending(x => x.Value).Take(40))
            Console.WriteLine($"pair-{a}-{b}: {100.0 * n / total:F2}%");
        return 0;
    }

    static void Read(IEnumerable<string> lines, Dictionary<string, long> singles, Dictionary<(string, string), long> pairs)
    {
        foreach (var line in lines)
        {
            var f = line.Split(' ');
            if (f.Length == 2) singles[f[0]] = singles.GetValueOrDefault(f[0]) + long.Parse(f[1], CultureInfo.InvariantCulture);
            else if (f.Length == 3) pairs[(f[0], f[1])] = pairs.GetValueOrDefault((f[0], f[1])) + long.Parse(f[2], CultureInfo.InvariantCulture);
        }
    }

    static void RunBench(string module)
    {
        var domain = new ScriptDomain();
        using (var s = File.OpenRead(module)) domain.LoadModule(s);
        var t = domain.GetScriptType(typeof(Workloads).FullName!)!;
        foreach (var m in typeof(Workloads).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            if (m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int) && t.GetMethod(m.Name, 1) is { } sm)
                domain.Invoke(sm, null, m.Name == nameof(Workloads.Fib) ? 20 : 20_000);
    }

    static void RunModule(string path, Dictionary<string, long> singles, Dictionary<(string, string), long> pairs)
    {
        var domain = new ScriptDomain();
        using (var s = File.OpenRead(path)) domain.LoadModule(s);
        foreach (var t in domain.ScriptTypes.ToList())
            foreach (var m in t.Methods)
            {
                if (!m.IsStatic || !m.IsPublic || m.ParameterCount != 0 || m.Name.StartsWith('.')) continue;
                // Each on a thread of its own with a time limit: a module's methods may wait for an interruption.
                var th = new Thread(() =>
                {
                    try { domain.Invoke(m, null); }
                    catch (Exception e) when (e is not OutOfMemoryException) { }
                }, 16 << 20)
                { IsBackground = true };
                OpProfile.Reset();
                th.Start();
                if (th.Join(TimeSpan.FromSeconds(5)))
                {
                    Read(OpProfile.Text().Split('\n', StringSplitOptions.RemoveEmptyEntries), singles, pairs);
                    continue;
                }
                // One that waits for an interruption only spins: it is left out.
                domain.Interrupt();
                th.Join(TimeSpan.FromSeconds(5));
                domain.ClearInterrupt();
            }
        OpProfile.Reset();
    }
}
