/*
 * Feeds damaged copies of this program's own assembly to the interpreter and sorts each case into
 * load error, script error, result, crash or hang. Main mutates the image, gives it a fresh domain
 * and runs RunCase on a thread of its own, so that a case which does not end can be interrupted or
 * abandoned. RunCase reports through a short string, and any text Main does not recognise counts
 * as a crash.
 */
using Kesto.Interpreter;

namespace Kesto.Fuzz;

// Loads random mutations of a valid module (byte flips, truncations), calls its methods and counts outcomes.
public static class Program
{
    const int Cases = 10_000;
    /// <summary>
    /// Applied twice per case: once for the normal run and once more for the thread to stop after
    /// an interrupt.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    public static void Main(string[] args)
    {
        int cases = args.Length > 0 ? int.Parse(args[0]) : Cases;
        var original = File.ReadAllBytes(typeof(Targets).Assembly.Location);
        var methods = typeof(Targets).GetMethods().Where(m => m.IsStatic && m.DeclaringType == typeof(Targets) && m.IsPublic).Select(m => m.Name).ToArray();
        int loadErrors = 0, scriptErrors = 0, results = 0, crashes = 0, hangs = 0;
        // The fixed seed repeats the same mutations for the same assembly bytes, so a reported
        // case number can be run again. An added or reordered draw changes the cases after it.
        var rng = new Random(20261222);
        Thread worker = null;
        for (int c = 0; c < cases; c++)
        {
            var image = Mutate(original, rng);
            var domain = new ScriptDomain(maxCallDepth: 400, stackSlots: 1 << 14);
            // Every other case runs fused at once, as hot code does; the rest start plain, as cold code does.
            if (c % 2 == 1) Tiers.Configure(domain, enabled: false);
            string outcome = "";
            worker = new Thread(() => outcome = RunCase(domain, image, methods), 16 << 20) { IsBackground = true };
            worker.Start();
            if (!worker.Join(Limit))
            {
                domain.Interrupt();
                // A case that stops after the interrupt is still counted by its outcome. One that
                // does not is left running, and being a background thread it cannot keep the
                // process alive.
                if (!worker.Join(Limit)) { hangs++; continue; }
            }
            switch (outcome)
            {
                case "load": loadErrors++; break;
                case "script": scriptErrors++; break;
                case "result": results++; break;
                default: crashes++; Console.Error.WriteLine("case " + c + ": " + outcome); break;
            }
        }
        Console.WriteLine($"fuzz-cases: {cases}");
        Console.WriteLine($"fuzz-load-errors: {loadErrors}");
        Console.WriteLine($"fuzz-script-errors: {scriptErrors}");
        Console.WriteLine($"fuzz-results: {results}");
        Console.WriteLine($"fuzz-crashes: {crashes}");
        Console.WriteLine($"fuzz-hangs: {hangs}");
    }

    /// <summary>
    /// Works on a clone, so damage does not build up across cases. One draw in four truncates to
    /// between 0 and Length - 1 bytes, one flips one to three bits, and the other two overwrite 1
    /// to 15 bytes.
    /// </summary>
    static byte[] Mutate(byte[] original, Random rng)
    {
        var b = (byte[])original.Clone();
        switch (rng.Next(4))
        {
            case 0: return b[..rng.Next(b.Length)];
            case 1:
                for (int i = rng.Next(1, 4); i > 0; i--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            default:
                for (int i = rng.Next(1, 16); i > 0; i--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return b;
        }
    }

    // "load", "script" or "result"; anything else is an exception the domain let escape unwrapped.
    static string RunCase(ScriptDomain domain, byte[] image, string[] methods)
    {
        try { domain.LoadModule(new MemoryStream(image)); }
        catch (ScriptLoadException) { return "load"; }
        catch (Exception e) { return "load threw " + e.GetType().Name + ": " + e.Message; }
        // One expected failure marks the whole case "script", yet the remaining methods still run,
        // because a later one may throw something unexpected, which ends the case at once.
        string worst = "result";
        foreach (var m in methods)
        {
            try
            {
                domain.Invoke(typeof(Targets).FullName!, m, null);
            }
            catch (Exception e) when (e is ScriptException or UnsupportedConstructException or ScriptLoadException or TypeLoadException or MissingMethodException or ArgumentException or System.Reflection.TargetParameterCountException)
            {
                worst = "script";
            }
            catch (Exception e)
            {
                return "invoke threw " + e.GetType().Name + ": " + e.Message + " " + e.StackTrace?.Split('\n').FirstOrDefault();
            }
        }
        return worst;
    }
}
