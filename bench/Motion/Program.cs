using System.Diagnostics;
using Kesto.Engine;

// Tween cost per tween at 10 000 running tweens against 1 000, and bytes allocated per frame once they run.

const float Frame = 1f / 60f;

double CostPerTween(int count, int frames)
{
    World.Reset();
    var values = new float[count];
    var roots = new Transform[Math.Min(count, 100)];
    for (int i = 0; i < roots.Length; i++) roots[i] = new SceneObject("t" + i).Transform;
    for (int i = 0; i < count; i++)
    {
        int k = i;
        // A mix of what the panels run: values by getter and setter, and transform scales.
        if (i % 10 == 0) roots[i % roots.Length].TweenScale(2f, 1000f).SetLoops(-1, LoopType.Yoyo);
        else Tween.To(() => values[k], v => values[k] = v, 1f, 1000f).SetEase(Ease.OutQuad);
    }
    for (int i = 0; i < 20; i++) Tween.ManualUpdate(Frame, Frame); // start-up and warm-up
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++) Tween.ManualUpdate(Frame, Frame);
    sw.Stop();
    return sw.Elapsed.TotalSeconds / frames / count;
}

long AllocatedPerFrame()
{
    World.Reset();
    var t = new SceneObject("t").Transform;
    int n = 0; long l = 0; double d = 0; var v2 = Vector2.zero; var q = Quaternion.identity; var m = new Material("fx");
    t.TweenLocalMove(new Vector3(5, 5, 0), 1000f);
    t.TweenScale(2f, 1000f).SetLoops(-1, LoopType.Yoyo).SetDelay(0.1f);
    Tween.To(() => n, x => n = x, 1000, 1000f);
    Tween.To(() => l, x => l = x, 1000L, 1000f);
    Tween.To(() => d, x => d = x, 1000.0, 1000f).SetUpdate(true);
    Tween.To(() => v2, x => v2 = x, new Vector2(3, 4), 1000f);
    Tween.To(() => q, x => q = x, Quaternion.Euler(0, 90, 0), 1000f);
    m.TweenFloat("_ShinyFX_Pos_1", 1f, 1000f).OnUpdate(() => { });
    for (int i = 0; i < 20; i++) Tween.ManualUpdate(Frame, Frame);
    const int frames = 1000;
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < frames; f++) Tween.ManualUpdate(Frame, Frame);
    long after = GC.GetAllocatedBytesForCurrentThread();
    return (after - before) / frames;
}

// Alternate the two sizes and keep the best of each, so a noisy moment of the machine does not decide the ratio.
double best1k = double.MaxValue, best10k = double.MaxValue;
for (int round = 0; round < 5; round++)
{
    best1k = Math.Min(best1k, CostPerTween(1_000, 2_000));
    best10k = Math.Min(best10k, CostPerTween(10_000, 200));
}
Console.WriteLine($"tween-ns-per-tween-1k: {best1k * 1e9:0.0}");
Console.WriteLine($"tween-ns-per-tween-10k: {best10k * 1e9:0.0}");
Console.WriteLine($"tween-cost-ratio-10k-1k: {best10k / best1k:0.00}");
Console.WriteLine($"tween-alloc-bytes-per-frame: {AllocatedPerFrame()}");
