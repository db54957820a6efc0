using System.Diagnostics;
using System.Globalization;
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

namespace Kesto.Engine.Bench;

/// <summary>Engine figures, each measured in this one run: how the per-behaviour frame cost grows from 1 000 to
/// 10 000 behaviours, how long a 2 000-element UI layout takes, and what one raycast through it allocates.</summary>
public static class Program
{
    sealed class Empty : MonoBehaviour
    {
        protected override void Update() { }
    }

    public static void Main()
    {
        var inv = CultureInfo.InvariantCulture;
        // As a scene makes them: each behaviour with its scene object, one after the other.
        double small = PerBehaviourNanoseconds(1_000, false);
        double large = PerBehaviourNanoseconds(10_000, false);
        Console.WriteLine($"behaviour-ns-1k: {small.ToString("F2", inv)}");
        Console.WriteLine($"behaviour-ns-10k: {large.ToString("F2", inv)}");
        Console.WriteLine($"behaviour-cost-ratio-10k-1k: {(large / small).ToString("F3", inv)}");
        // The behaviours made in one block: the engine's own work without the cache misses of scattered objects.
        double blockSmall = PerBehaviourNanoseconds(1_000, true);
        double blockLarge = PerBehaviourNanoseconds(10_000, true);
        Console.WriteLine($"behaviour-cost-ratio-10k-1k-block: {(blockLarge / blockSmall).ToString("F3", inv)}");

        var (layoutMs, allocated, hits) = LayoutAndRaycast();
        Console.WriteLine($"layout-2000-ms: {layoutMs.ToString("F3", inv)}");
        Console.WriteLine($"raycast-hits: {hits}");
        Console.WriteLine($"raycast-alloc-bytes: {allocated}");
    }

    // Nanoseconds of one frame per behaviour: the best of several timed batches, each long enough to be stable.
    static double PerBehaviourNanoseconds(int n, bool together)
    {
        World.Reset();
        if (together)
        {
            var objects = new SceneObject[n];
            for (int i = 0; i < n; i++) objects[i] = new SceneObject("b" + i);
            for (int i = 0; i < n; i++) objects[i].AddComponent<Empty>();
        }
        else for (int i = 0; i < n; i++) new SceneObject("b" + i).AddComponent<Empty>();
        World.Run(50, 1f / 60f);
        int frames = Math.Max(50, 2_000_000 / n);
        double best = double.MaxValue;
        for (int rep = 0; rep < 15; rep++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) World.Step(1f / 60f);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / frames / n);
        }
        World.Reset();
        return best;
    }

    // A canvas holding a vertical list of 100 rows, each a horizontal row of 19 images and texts: 2 000 elements.
    static (double ms, long bytes, int hits) LayoutAndRaycast()
    {
        World.Reset();
        Screen.SetSize(1080, 1920);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var list = new SceneObject("List").AddComponent<RectTransform>();
        list.SetParent(canvas.Transform, false);
        list.Stretch();
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        int elements = 1;
        for (int r = 0; r < 100; r++)
        {
            var row = new SceneObject("Row" + r).AddComponent<RectTransform>();
            row.SetParent(list, false);
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 1;
            row.SceneObject.AddComponent<Image>();
            elements++;
            for (int c = 0; c < 19 && elements < 2000; c++, elements++)
            {
                var cell = new SceneObject("Cell" + c).AddComponent<RectTransform>();
                cell.SetParent(row, false);
                if (c % 2 == 0) cell.SceneObject.AddComponent<Image>();
                else { var t = cell.SceneObject.AddComponent<Text>(); t.Value = "cell " + c; }
                var le = cell.SceneObject.AddComponent<LayoutElement>();
                le.PreferredWidth = 40 + c;
                le.FlexibleWidth = c % 3;
            }
        }
        World.Run(2, 1f / 60f);

        // Each timed rebuild starts from another screen width, so every rectangle really moves.
        int runs = 40;
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            list.SizeDelta = new Vector2(-(i % 7) * 10, 0);
            var sw = Stopwatch.StartNew();
            LayoutRebuilder.ForceRebuildLayoutImmediate(list);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }

        var data = new PointerEventData(es) { Position = new Vector2(540, 1000) };
        var results = new List<RaycastResult>(64);
        for (int i = 0; i < 20; i++) es.RaycastAll(data, results); // warm: lists at size, code compiled
        long before = GC.GetAllocatedBytesForCurrentThread();
        es.RaycastAll(data, results);
        long after = GC.GetAllocatedBytesForCurrentThread();
        int hits = results.Count;
        World.Reset();
        return (best, after - before, hits);
    }
}
