namespace Kesto.Engine.Tests;

/// <summary>Engine tests that use files or wait for transfers: a temporary folder of their own (made on first use,
/// removed afterwards) and frames that run until a condition holds.</summary>
public abstract class IoTest : EngineTest
{
    string? dir;

    protected string Folder => dir ??= Directory.CreateTempSubdirectory("kesto-test").FullName;

    public override void Dispose()
    {
        base.Dispose();
        if (dir != null) Directory.Delete(dir, true);
    }

    protected static void RunUntil(Func<bool> done, int timeoutMs = 15000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("The condition did not hold in time.");
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    protected static byte[] Pattern(int length)
    {
        var b = new byte[length];
        for (int i = 0; i < length; i++) b[i] = (byte)(i * 31 + (i >> 8));
        return b;
    }
}
