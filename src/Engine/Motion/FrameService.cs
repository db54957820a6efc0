namespace Kesto.Engine;

/// <summary>An engine service stepped by one frame hook: the hook is added when the service is first used and again
/// after a world reset, which also clears the service's state.</summary>
internal sealed class FrameService
{
    readonly FramePhase phase;
    readonly Action step;
    bool hooked;

    public FrameService(FramePhase phase, Action step, Action reset)
    {
        this.phase = phase;
        this.step = step;
        World.ResetHandlers += () => { hooked = false; reset(); };
    }

    public void Ensure()
    {
        if (hooked) return;
        World.AddHook(phase, step);
        hooked = true;
    }
}
