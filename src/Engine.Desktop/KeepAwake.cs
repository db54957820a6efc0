namespace Kesto.Engine.Desktop;

/// <summary>Honours <see cref="Screen.SleepTimeout"/>: while it says never sleep, the display's idle timer is restarted
/// at once and then every <see cref="Interval"/> seconds, so neither the screen saver nor power saving starts.</summary>
public sealed class KeepAwake
{
    /// <summary>Seconds between two restarts of the idle timer; well under any screen saver's shortest delay.</summary>
    public const double Interval = 20;

    readonly Func<bool> reset;
    double last = double.NegativeInfinity;

    public KeepAwake(Func<bool> reset) => this.reset = reset ?? throw new ArgumentNullException(nameof(reset));

    /// <summary>Times the idle timer was restarted.</summary>
    public int Resets { get; private set; }

    /// <summary>Called every frame with the sleep setting and the time in seconds.</summary>
    public void Frame(int sleepTimeout, double now)
    {
        if (sleepTimeout != Screen.NeverSleep) { last = double.NegativeInfinity; return; }
        if (now - last < Interval) return;
        last = now;
        if (reset()) Resets++;
    }
}
