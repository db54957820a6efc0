using System.Diagnostics;
using Kesto.Engine;
using Kesto.Engine.UI;

// Figures measured in one run, as ratios:
//   recycling-live-cells: the most cell objects alive (in the list and idle in the pool) while a vertical list of
//     100 000 cells of 100 units scrolls steadily through a 450-unit view;
//   recycling-frame-ratio-100k-100: the cost of a frame of that scrolling at 100 000 cells against 100 cells;
//   bundle-cost-ratio-10k-1k: the cost per bundle of loading then unloading every bundle of a dependency graph of
//     10 000 bundles against one of 1 000.
var root = Path.Combine(Path.GetTempPath(), "kesto-bench-ui-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    var (liveCells, frameRatio) = Recycling.Run(root);
    Console.WriteLine($"recycling-live-cells: {liveCells}");
    Console.WriteLine($"recycling-frame-ratio-100k-100: {frameRatio:F3}");
    Console.WriteLine($"bundle-cost-ratio-10k-1k: {Bundles.Run(root):F3}");
}
finally
{
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static class Setup
{
    public static void Fresh(string root)
    {
        World.Reset();
        Application.Info = PlatformInfo.ForThisMachine(Path.Combine(root, "persistent"), Path.Combine(root, "app"));
    }

    public static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}

static class Recycling
{
    const int Frames = 150;
    const int Rounds = 9;

    public static (int live, double ratio) Run(string root)
    {
        var small = new List<double>();
        var large = new List<double>();
        int live = 0;
        // Alternate the two sizes so that drift of the machine touches both alike.
        for (int round = 0; round < Rounds; round++)
        {
            small.Add(Measure(root, 100, out _));
            large.Add(Measure(root, 100_000, out var l));
            live = Math.Max(live, l);
        }
        return (live, Setup.Median(large) / Setup.Median(small));
    }

    /// <summary>Seconds per frame of steady scrolling through a fresh list of <paramref name="count"/> cells.</summary>
    static double Measure(string root, int count, out int live)
    {
        Setup.Fresh(root);
        Resources.Root = Path.Combine(root, "res");
        Directory.CreateDirectory(Path.Combine(root, "res", "Cells"));
        ResManager.GetInstance().SetPath(Path.Combine(root, "data") + "/");
        var cellFile = Path.Combine(root, "res", "Cells", "Cell.json");
        if (!File.Exists(cellFile))
        {
            var cell = new SceneObject("Cell");
            cell.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 100);
            cell.AddComponent<Image>();
            cell.AddComponent<LayoutElement>().PreferredHeight = 100;
            cell.AddComponent<ItemRenderer>();
            Template.SaveFile(cell, cellFile);
            EngineObject.DestroyImmediate(cell);
        }
        Screen.SetSize(1000, 1000);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("List").AddComponent<RectTransform>();
        view.SetParent(canvas.Transform, false);
        view.SizeDelta = new Vector2(300, 450);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = view.SceneObject.AddComponent<VerticalRecyclingScrollList>();
        list.Content = content;
        list.Horizontal = false;
        int filled = 0;
        list.SetHandler(_ => count, (_, _) => "Cell", _ => "ui/cells", _ => "Cells/", null, (c, i) => { filled += i; return 0; }, null);
        World.Step(1 / 60f);
        list.RefillCells(0);
        var pool = ResourceManager.Instance.poolDict["ui/cellsCell"];
        live = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            list.Velocity = new Vector2(0, 1500);
            sw.Start();
            World.Step(1 / 60f);
            sw.Stop();
            live = Math.Max(live, pool.objectsInUse + pool.availableObjStack.Count);
        }
        if (list.itemTypeStart < 20) throw new InvalidOperationException($"the list did not scroll (first cell {list.itemTypeStart})");
        return sw.Elapsed.TotalSeconds / Frames;
    }
}

static class Bundles
{
    public static double Run(string root)
    {
        var small = new List<double>();
        var large = new List<double>();
        var dirSmall = Build(root, 1_000);
        var dirLarge = Build(root, 10_000);
        for (int round = 0; round < 5; round++)
        {
            small.Add(Measure(root, dirSmall, 1_000));
            large.Add(Measure(root, dirLarge, 10_000));
        }
        return Setup.Median(large) / Setup.Median(small);
    }

    static string Name(int i) => $"b/{i:D5}.dat";

    /// <summary>A build of <paramref name="n"/> bundles: one in fifty is a base bundle, the others each need two bases,
    /// and one in ten of those also needs another ordinary bundle (so the walks go two deep).</summary>
    static string Build(string root, int n)
    {
        var dir = Path.Combine(root, "bundles" + n) + "/";
        Directory.CreateDirectory(dir + "b");
        var infos = new List<BundleInfo>();
        var bases = Enumerable.Range(0, n).Where(i => i % 50 == 0).ToArray();
        for (int i = 0; i < n; i++)
        {
            var deps = new List<string>();
            if (i % 50 != 0)
            {
                deps.Add(Name(bases[i * 7 % bases.Length]));
                deps.Add(Name(bases[i * 13 % bases.Length]));
                if (i % 10 == 1 && i + 1 < n && (i + 1) % 50 != 0) deps.Add(Name(i + 1));
            }
            infos.Add(new BundleInfo(Name(i), deps.Distinct().ToArray()));
            new AssetBundleWriter(Name(i)).AddText("t", "x").Write(dir + Name(i));
        }
        AssetBundleWriter.WriteManifest(dir + "StreamingAssets", "StreamingAssets", infos);
        return dir;
    }

    /// <summary>Seconds per bundle to load every bundle (with its dependencies) and then unload every one.</summary>
    static double Measure(string root, string dir, int n)
    {
        Setup.Fresh(root);
        var rm = ResManager.GetInstance();
        rm.Initialize(dir, "StreamingAssets");
        if (rm.manifest == null) throw new InvalidOperationException("no manifest");
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
            if (rm.LoadAssetBundle(Name(i)) == null) throw new InvalidOperationException("missing " + Name(i));
        for (int i = 0; i < n; i++) rm.Unload(Name(i), false, false);
        sw.Stop();
        if (rm.bundles.Count > 0) throw new InvalidOperationException($"{rm.bundles.Count} bundles left loaded");
        return sw.Elapsed.TotalSeconds / n;
    }
}
