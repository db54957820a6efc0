using Interpreter.Tests.Generator;

namespace Kesto.Gen;

// Runs the differential generator over many seeds: each seed is a unit of generated methods, compiled in
// Debug and Release, run natively and interpreted. Usage: [seeds] [methods per seed] [first seed] [parallel runs]
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--source")
        {
            // The unit a seed generates, to read a case in full.
            Console.WriteLine(ProgramGenerator.Unit(new ProgramGenerator(int.Parse(args[1])).Generate(50)));
            return 0;
        }
        int seeds = args.Length > 0 ? int.Parse(args[0]) : 200;
        int methods = args.Length > 1 ? int.Parse(args[1]) : 50;
        int first = args.Length > 2 ? int.Parse(args[2]) : 1;
        int parallel = args.Length > 3 ? int.Parse(args[3]) : Math.Max(1, Environment.ProcessorCount / 4);
        int cases = 0, generated = 0, mismatches = 0, hangs = 0, shown = 0;
        var gate = new object();
        Parallel.For(first, first + seeds, new ParallelOptions { MaxDegreeOfParallelism = parallel }, seed =>
        {
            var results = Differential.RunSeed(seed, methods);
            lock (gate)
            {
                if (results.Count == 0) Console.Error.WriteLine("seed " + seed + " does not compile:\n" + Differential.LastErrors);
                cases += results.Count;
                generated += results.Select(r => r.Method).Distinct().Count();
                foreach (var r in results.Where(r => r.Mismatch))
                {
                    if (r.Hang) hangs++; else mismatches++;
                    if (shown++ < 20)
                        Console.Error.WriteLine($"seed {r.Seed} {r.Build} {r.Method}\n  native:      {r.Native}\n  interpreted: {r.Interpreted}\n{r.Source}");
                }
            }
        });
        foreach (var (error, n) in Differential.Rejected.OrderByDescending(x => x.Value).Take(8)) Console.Error.WriteLine("left out " + n + "x: " + error);
        Console.WriteLine($"gen-methods: {generated}");
        Console.WriteLine($"gen-cases: {cases}");
        Console.WriteLine($"gen-mismatches: {mismatches}");
        Console.WriteLine($"gen-hangs: {hangs}");
        return mismatches + hangs == 0 ? 0 : 1;
    }
}
