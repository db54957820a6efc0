namespace kesto.manager;

/// <summary>The kinds of timer.</summary>
public class TimerTypes
{
    /// <summary>Called on every tick until removed.</summary>
    public const int EndlessLoop = 1;
    /// <summary>Called each time the accumulated tick time reaches the delay, a set number of times.</summary>
    public const int Delay = 3;
}
