namespace Kesto.Engine;

/// <summary>The frame clock. Game time is scaled by <see cref="TimeScale"/> and constant within a frame.</summary>
public static class Time
{
    static float timeScale = 1f;
    internal static double gameTime, unscaledTime, fixedTime;
    internal static float deltaTime, unscaledDeltaTime;
    internal static int frameCount;
    internal static bool inFixedStep;
    internal static Func<double> realClock = DefaultRealClock();

    /// <summary>Seconds of game time since start, scaled by the time scale; constant within a frame.</summary>
    public static float GameTime => (float)gameTime;
    public static double GameTimeAsDouble => gameTime;
    /// <summary>Seconds of frame time since start, not scaled.</summary>
    public static float UnscaledTime => (float)unscaledTime;
    public static double UnscaledTimeAsDouble => unscaledTime;
    /// <summary>Duration of this frame in game seconds (inside a physics step: the fixed step, which is already game time).</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static double FixedTime => fixedTime;
    /// <summary>At most this many physics steps run in one frame; a longer frame drops the rest.</summary>
    public static int MaximumFixedStepsPerFrame { get; set; } = 16;
    public static int FrameCount => frameCount;
    /// <summary>Real seconds since the engine started, read from the real clock.</summary>
    public static float RealTime => (float)realClock();
    public static double RealTimeAsDouble => realClock();

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            timeScale = value;
        }
    }

    /// <summary>Replaces the real clock (seconds since start); tests use a clock they move themselves.</summary>
    public static void SetRealClock(Func<double> clock) => realClock = clock ?? throw new ArgumentNullException(nameof(clock));

    static Func<double> DefaultRealClock()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }

    internal static void Reset()
    {
        timeScale = 1f; gameTime = unscaledTime = fixedTime = 0; deltaTime = unscaledDeltaTime = 0; frameCount = 0;
        FixedDeltaTime = 0.02f; MaximumFixedStepsPerFrame = 16; inFixedStep = false; realClock = DefaultRealClock();
    }
}

/// <summary>The screen the engine draws on.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/>: the screen never dims.</summary>
    public const int NeverSleep = -1;
    /// <summary>Value of <see cref="SleepTimeout"/>: the system's own setting.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;
    public static float Dpi { get; set; } = 160f;
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised on the main thread after the size changed.</summary>
    public static event Action? SizeChanged;

    /// <summary>Sets the screen size in pixels (the window reports its size here).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be positive.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "The height must be positive.");
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        SizeChanged?.Invoke();
    }

    internal static void Reset() { Width = 540; Height = 960; Dpi = 160f; SleepTimeout = SystemSetting; SizeChanged = null; }
}
