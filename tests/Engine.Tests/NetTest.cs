/*
 * Gives derived tests a frame loop with a wall-clock limit and repeatable test bytes.
 */
namespace Kesto.Engine.Tests;

/// <summary>Engine tests that wait for transfers: frames run until a condition holds.</summary>
public abstract class NetTest : EngineTest
{
    protected static void RunUntil(Func<bool> done, int timeoutMs = 15000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before the first step, so one that already holds runs no frame.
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
        // Adding i >> 8 makes successive 256-byte blocks differ: b[0] is 0 but b[256] is 1.
        for (int i = 0; i < length; i++) b[i] = (byte)(i * 31 + (i >> 8));
        return b;
    }
}
