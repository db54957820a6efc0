using System.Diagnostics;
using Interpreter.Tests.Generator;

namespace Kesto.Gen;

// Runs the differential generator over many seeds: each seed is a unit of generated methods, compiled in
// Debug and Release, run natively and interpreted. Each seed runs in a process of its own, so a case that takes
// the process down is seen: on the interpreted side it counts as a mismatch; a crash of the native run (a fault
// of the runtime, not ours) leaves the seed out and is counted apart.
// Usage: [seeds] [methods per seed] [first seed] [parallel runs]; --source SEED prints a seed's unit;
// --file PATH runs hand-written methods; --one SEED METHODS runs one seed in this process.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--file")
        {
            var text = File.ReadAllText(args[1]);
            foreach (var r in Differential.RunSource(text)) Console.WriteLine(r.Build + " " + r.Method + "\n  native:      " + r.Native + "\n  interpreted: " + r.Interpreted);
            return 0;
        }
        if (args.Length == 2 && args[0] == "--source")
        {
            Console.WriteLine(ProgramGenerator.Unit(new ProgramGenerator(int.Parse(args[1])).Generate(50)));
            return 0;
        }
        if (args.Length == 3 && args[0] == "--one") return One(int.Parse(args[1]), int.Parse(args[2]));
        int seeds = args.Length > 0 ? int.Parse(args[0]) : 200;
        int methods = args.Length > 1 ? int.Parse(args[1]) : 50;
        int first = args.Length > 2 ? int.Parse(args[2]) : 1;
        int parallel = args.Length > 3 ? int.Parse(args[3]) : Math.Max(1, Environment.ProcessorCount / 4);
        int cases = 0, generated = 0, mismatches = 0, hangs = 0, nativeCrashes = 0, done = 0;
        var gate = new object();
        Parallel.For(first, first + seeds, new ParallelOptions { MaxDegreeOfParallelism = parallel }, seed =>
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (!Environment.ProcessPath!.EndsWith("Kesto.Bench.InterpreterGen", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in new[] { "--one", seed.ToString(), methods.ToString() }) psi.ArgumentList.Add(a);
            psi.Environment["GEN_TRACE"] = "1";
            using var p = Process.Start(psi)!;
            var errTask = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var err = errTask.Result;
            lock (gate)
            {
                done++;
                foreach (var line in output.Split('\n'))
                {
                    var f = line.Split(' ');
                    if (f.Length == 4 && f[0] == "counts") { generated += int.Parse(f[1]); cases += int.Parse(f[2]); }
                    if (f.Length >= 1 && f[0] == "mismatch") mismatches++;
                    if (f.Length >= 1 && f[0] == "hang") hangs++;
                }
                if (p.ExitCode is not (0 or 1))
                {
                    var last = err.Split('\n').LastOrDefault(l => l.StartsWith("running ", StringComparison.Ordinal)) ?? "";
                    if (last.EndsWith("natively", StringComparison.Ordinal)) { nativeCrashes++; Console.Error.WriteLine("native run crashed (left out): " + last); }
                    else { mismatches++; Console.Error.WriteLine("interpreted run crashed the process (exit " + p.ExitCode + "): " + last); }
                }
                // The trace lines go first, or a block that follows them would not start with its seed.
                var details = string.Join("\n", err.Split('\n').Where(l => !l.StartsWith("running ", StringComparison.Ordinal)));
                foreach (var block in details.Split("\n#\n").Select(b => b.TrimStart('\n')).Where(b => b.StartsWith("seed ", StringComparison.Ordinal)).Take(3)) Console.Error.WriteLine(block);
                if (done % 50 == 0) Console.Error.WriteLine($"progress: {done} seeds, {generated} methods, {mismatches} mismatches, {hangs} hangs");
            }
        });
        Console.WriteLine($"gen-methods: {generated}");
        Console.WriteLine($"gen-cases: {cases}");
        Console.WriteLine($"gen-mismatches: {mismatches}");
        Console.WriteLine($"gen-hangs: {hangs}");
        Console.WriteLine($"gen-native-crashes: {nativeCrashes}");
        return mismatches + hangs == 0 ? 0 : 1;
    }

    // One seed: counts and each differing case on stdout, its details on stderr.
    static int One(int seed, int methods)
    {
        var results = Differential.RunSeed(seed, methods);
        Console.WriteLine("counts " + results.Select(r => r.Method).Distinct().Count() + " " + results.Count + " " + seed);
        if (results.Count == 0) Console.Error.WriteLine("seed " + seed + " does not compile:\n" + Differential.LastErrors + "\n#");
        foreach (var (error, n) in Differential.Rejected) Console.Error.WriteLine("left out " + n + ": " + error);
        foreach (var r in results.Where(r => r.Mismatch))
        {
            Console.WriteLine((r.Hang ? "hang " : "mismatch ") + r.Build + " " + r.Method);
            Console.Error.WriteLine($"seed {r.Seed} {r.Build} {r.Method}\n  native:      {r.Native}\n  interpreted: {r.Interpreted}\n{r.Source}\n#");
        }
        return results.Any(r => r.Mismatch) ? 1 : 0;
    }
}
