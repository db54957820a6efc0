using System.Globalization;
using System.Text;
using kesto;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>What the game shows, frame by frame, for comparing two runs of it: per recorded frame the scene, the
/// number of active scene objects, each one's path and world position rounded to <see cref="Decimals"/> decimals
/// (a hundredth of a unit: finer than that, float rounding of the same maths may differ), every visible text (the
/// score and the gold among them) and the game's log lines since the frame before. A request the game sends is
/// answered before the next frame, so the network's speed never shows in it.</summary>
public sealed class GameTrace : ILogSink
{
    public const int Decimals = 2;

    readonly List<string> frames = new();
    readonly List<string> lines = new();
    int frame;

    /// <summary>Whether the frames that run now are recorded; waits on the network are not.</summary>
    public bool Recording { get; set; }

    public IReadOnlyList<string> Frames => frames;

    /// <summary>A line of the game's own state for the frame (the mini-game's score, lives and counts), if any.</summary>
    public Func<string?>? State { get; set; }

    public GameTrace()
    {
        Log.AddSink(this);
        World.AddHook(FramePhase.EndOfFrame, Record);
    }

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        if (message.StartsWith("send http request: ", StringComparison.Ordinal)) requestSent = true;
        // The game's own lines, and every failure: a fault of either runtime shows in the trace.
        if (!message.StartsWith("[game]", StringComparison.Ordinal) && level != LogLevel.Error) return;
        // The launch screen names the picture bundles it looks for with the run's own data directory.
        if (message.EndsWith(".dat", StringComparison.Ordinal)) return;
        lock (lines) lines.Add(level + " " + message);
    }

    volatile bool requestSent;

    /// <summary>A request sent in this frame is answered before the next one starts: the answer then reaches the
    /// game in the same frame in every run, not whenever the network had it ready.</summary>
    void Settle()
    {
        if (!requestSent) return;
        requestSent = false;
        var loom = Loom.Current!;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (loom.Queued == 0 && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
    }

    void Record()
    {
        Settle();
        if (!Recording) return;
        var s = new StringBuilder();
        var objects = EngineObject.FindObjectsOfType<Transform>();
        s.Append("frame ").Append(frame++).Append(' ').Append(SceneManager.ActiveScene.Name).Append(" objects ").Append(objects.Length).Append('\n');
        if (State?.Invoke() is { } state) s.Append("state ").Append(state).Append('\n');
        foreach (var t in objects) s.Append(PathOf(t)).Append(' ').Append(Round(t.Position)).Append('\n');
        foreach (var text in EngineObject.FindObjectsOfType<Text>()) s.Append("text ").Append(PathOf(text.Transform)).Append(" = ").Append(text.Value).Append('\n');
        lock (lines)
        {
            foreach (var line in lines) s.Append("log ").Append(line).Append('\n');
            lines.Clear();
        }
        frames.Add(s.ToString());
    }

    static string PathOf(Transform t) => t.Parent == null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    static string Round(Vector3 v) => string.Join(",", Of(v.x), Of(v.y), Of(v.z));

    // Plus zero folds a rounded -0 into 0.
    static string Of(float f) => (Math.Round(f, Decimals) + 0.0).ToString("F" + Decimals, CultureInfo.InvariantCulture);

    /// <summary>Null when both traces are the same, else where they first part: the frame's number and the lines of
    /// it that differ.</summary>
    public static string? FirstDifference(IReadOnlyList<string> a, IReadOnlyList<string> b, string nameA, string nameB)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] == b[i]) continue;
            var la = a[i].Split('\n');
            var lb = b[i].Split('\n');
            var s = new StringBuilder($"the traces part at recorded frame {i} ({la[0]} / {lb[0]}):\n");
            foreach (var l in la.Except(lb).Take(20)) s.Append("  ").Append(nameA).Append(": ").Append(l).Append('\n');
            foreach (var l in lb.Except(la).Take(20)) s.Append("  ").Append(nameB).Append(": ").Append(l).Append('\n');
            return s.ToString();
        }
        return a.Count == b.Count ? null : $"{nameA} recorded {a.Count} frames, {nameB} {b.Count}";
    }
}
