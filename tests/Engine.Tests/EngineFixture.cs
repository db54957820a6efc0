using Kesto.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kesto.Engine.Tests;

/// <summary>Base of engine tests: a fresh world and a capturing log for every test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly CaptureLogSink LogSink = new();

    protected EngineTest()
    {
        World.Reset();
        Log.AddSink(LogSink);
    }

    public virtual void Dispose() => World.Reset();

    protected static void Frames(int n, float dt = 1f / 60f) => World.Run(n, dt);
}
