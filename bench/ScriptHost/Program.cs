using System.Diagnostics;
using BinaryConfig;
using kesto;
using kesto.manager;
using Kesto.ContentTool;
using Kesto.Engine;
using Kesto.Interpreter;

// Figures are ratios measured in this run: script against host, or cost per item at two sizes (flat gives 1).
namespace ScriptHost.Bench;

static class Program
{
    static HotFixManager host = null!;

    static int Main()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kesto-scripthost-bench-" + Environment.ProcessId) + "/";
        try
        {
            Log.ClearSinks();
            ScriptModuleCipher.Encipher(Path.Combine(AppContext.BaseDirectory, "FixtureScripts", "HostFixtures.dll"), dir, AppConfig.Key);
            Util.UseDataDir(dir);
            host = HotFixManager.GetInstance();
            host.LoadHotFixAssembly();

            WarmUp();
            double scale = BehaviourScale();
            double vsHost = UpdateVsHost();
            long frameBytes = FrameAllocation();
            var (rowsPerMs, fillRatio) = ConfigFill();
            Console.WriteLine($"script-behaviour-cost-ratio-10k-1k: {scale:F3}");
            Console.WriteLine($"script-update-vs-host: {vsHost:F2}");
            Console.WriteLine($"script-frame-alloc-bytes: {frameBytes}");
            Console.WriteLine($"config-rows-per-ms: {rowsPerMs:F1}");
            Console.WriteLine($"config-fill-ratio: {fillRatio:F2}");
            return 0;
        }
        finally
        {
            Util.UseDataDir(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The same motion as the script's Walker, compiled into the host.</summary>
    sealed class HostWalker : MonoBehaviour
    {
        protected override void Update()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.x + 1f, p.y, p.z);
        }
    }

    static readonly List<SceneObject> live = new();

    static void Scene(int n, bool script)
    {
        foreach (var go in live) EngineObject.DestroyImmediate(go);
        live.Clear();
        for (int i = 0; i < n; i++)
        {
            var go = new SceneObject("w" + i);
            if (script) host.domain!.Invoke("Components", "AddWalker", null, go);
            else go.AddComponent<HostWalker>();
            live.Add(go);
        }
        World.Step(0.016f); // first frame: starts and the adaptors' lookups
    }

    /// <summary>Best time of one frame over <paramref name="trials"/> frames, in seconds.</summary>
    static double Frame(int trials)
    {
        double best = double.MaxValue;
        for (int i = 0; i < trials; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            World.Step(0.016f);
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        return best;
    }

    // Two seconds of frames first, so the host's own code is fully compiled before anything is timed.
    static void WarmUp()
    {
        foreach (var script in new[] { true, false })
        {
            Scene(1000, script);
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < until) World.Step(0.016f);
        }
    }

    // Per-frame cost per script behaviour with 10 000 against 1 000, the frame's own fixed cost taken off.
    static double BehaviourScale()
    {
        Scene(0, false);
        Frame(50);
        double empty = Frame(200);
        Scene(1000, true);
        Frame(50);
        double small = (Frame(200) - empty) / 1000;
        Scene(10000, true);
        Frame(5);
        double large = (Frame(40) - empty) / 10000;
        return large / small;
    }

    // One frame of 1 000 script behaviours moving their transform against 1 000 host behaviours doing the same.
    static double UpdateVsHost()
    {
        Scene(1000, false);
        Frame(100);
        double native = Frame(400);
        Scene(1000, true);
        Frame(50);
        double script = Frame(200);
        return script / native;
    }

    // Bytes one frame of 1 000 script behaviours moving their transforms allocates on this thread, best of ten frames.
    static long FrameAllocation()
    {
        Scene(1000, true);
        Frame(20);
        long best = long.MaxValue;
        for (int i = 0; i < 10; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Step(0.016f);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }

    /// <summary>The ten-column record filled natively: the same reader loop compiled into the host.</summary>
    sealed class HostWide
    {
        public int c9, c0; public float c1; public string? c2; public long c3; public bool c4; public int c5; public double c6; public uint c7; public string? c8;
    }

    const int Rows = 100_000;

    static byte[] Table()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Rows);
        for (int i = 0; i < Rows; i++)
        {
            // Column order: c0 .. c9 by ID.
            w.Write(i); w.Write(i * 0.5f); w.Write("n" + (i % 100)); w.Write((long)i << 20); w.Write(i % 2 == 0);
            w.Write(-i); w.Write(i * 0.25); w.Write((uint)i); w.Write("t"); w.Write(i + 9);
        }
        w.Flush();
        return ms.ToArray();
    }

    static int NativeFill(byte[] table)
    {
        using var r = new BinaryReader(new MemoryStream(table));
        int n = r.ReadInt32();
        var list = new List<HostWide>(n);
        for (int i = 0; i < n; i++)
            list.Add(new HostWide
            {
                c0 = r.ReadInt32(),
                c1 = r.ReadSingle(),
                c2 = r.ReadString(),
                c3 = r.ReadInt64(),
                c4 = r.ReadBoolean(),
                c5 = r.ReadInt32(),
                c6 = r.ReadDouble(),
                c7 = r.ReadUInt32(),
                c8 = r.ReadString(),
                c9 = r.ReadInt32(),
            });
        return list.Count;
    }

    // 100 000 rows of a ten-column table: script records filled column by column through BinaryReflection, against
    // the same rows read into a host record natively. Both read the same bytes with the same reader.
    static (double rowsPerMs, double ratio) ConfigFill()
    {
        var table = Table();
        double script = double.MaxValue, native = double.MaxValue;
        for (int i = 0; i < 9; i++)
        {
            GC.Collect();
            long t0 = Stopwatch.GetTimestamp();
            int filled = ReflectionFill(table);
            script = Math.Min(script, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            GC.Collect();
            t0 = Stopwatch.GetTimestamp();
            filled -= NativeFill(table);
            native = Math.Min(native, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (filled != 0) throw new InvalidOperationException("the two fills read different row counts");
        }
        return (Rows / script, script / native);
    }

    static int ReflectionFill(byte[] table)
    {
        const string type = "WideConfig";
        var reflection = BinaryReflection.Instance;
        var fields = reflection.GetFieldInfos(type)!;
        var record = host.domain!.GetScriptType(type)!;
        using var r = new BinaryReader(new MemoryStream(table));
        int n = r.ReadInt32();
        var list = new List<ScriptObject>(n);
        for (int i = 0; i < n; i++)
        {
            var rec = host.domain.Instantiate(record);
            foreach (var f in fields) reflection.SetFieldValue(type, f.Name, rec, Read(r, f.FieldType));
            list.Add(rec);
        }
        return list.Count;
    }

    static object Read(BinaryReader r, Type t)
    {
        if (t == typeof(int)) return r.ReadInt32();
        if (t == typeof(uint)) return r.ReadUInt32();
        if (t == typeof(long)) return r.ReadInt64();
        if (t == typeof(float)) return r.ReadSingle();
        if (t == typeof(double)) return r.ReadDouble();
        if (t == typeof(bool)) return r.ReadBoolean();
        return r.ReadString();
    }
}
