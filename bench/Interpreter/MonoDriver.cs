/*
 * Times workloads under Mono and reports them to the benchmark that started it. Main reads its
 * arguments as pairs of method name and size, and Pick turns each pair into a delegate that has
 * the size captured, so the timed call takes no arguments.
 */
using System;
using System.Diagnostics;

namespace Kesto.Bench
{
    // Compiled with Workloads.cs by mcs and run under "mono --interpreter": times each named workload the way the
    // benchmark times ours (one warm-up, best of nine) and prints "name milliseconds result" per line.
    public static class MonoDriver
    {
        public static int Main(string[] args)
        {
            // A name left without a size is ignored: with three arguments only the first pair
            // runs.
            for (int a = 0; a + 1 < args.Length; a += 2)
            {
                string name = args[a];
                int n = int.Parse(args[a + 1]);
                Func<object> run = Pick(name, n);
                object result = run();
                double best = double.MaxValue;
                for (int i = 0; i < 9; i++)
                {
                    var sw = Stopwatch.StartNew();
                    result = run();
                    best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                }
                // The parent splits this line at spaces and reads the time with the invariant
                // culture, so the field order and the decimal point matter.
                Console.WriteLine(name + " " + best.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " " + result);
            }
            return 0;
        }

        static Func<object> Pick(string name, int n)
        {
            // These are method names, not the suite's printed names such as "fib". An unknown one
            // throws and ends the process with a failure code.
            switch (name)
            {
                case "Fib": return () => Workloads.Fib(n);
                case "Arith": return () => Workloads.Arith(n);
                case "Fields": return () => Workloads.Fields(n);
                case "Virtuals": return () => Workloads.Virtuals(n);
                case "Alloc": return () => Workloads.Alloc(n);
                case "ArraySum": return () => Workloads.ArraySum(n);
                case "StructMath": return () => Workloads.StructMath(n);
                case "ListInts": return () => Workloads.ListInts(n);
                case "DictScript": return () => Workloads.DictScript(n);
                case "Strings": return () => Workloads.Strings(n);
                case "Delegates": return () => Workloads.Delegates(n);
                case "TryFinally": return () => Workloads.TryFinally(n);
                default: throw new ArgumentException("no workload " + name);
            }
        }
    }
}
