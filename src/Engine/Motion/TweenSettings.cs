namespace Kesto.Engine;

/// <summary>Chained settings of a tween; each returns the tween itself, typed as it was.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        Check(t).ease = ease;
        return t;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before starting; the start value is read when the wait ends.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (float.IsNaN(delay) || delay < 0f) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay cannot be negative.");
        Check(t);
        if (t.started) return t; // a started tween has no delay left to change
        t.delay = delay;
        t.delayLeft = delay;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> rounds in all; -1 (or any negative count) plays for ever, 0 once.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        Check(t).loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>The object by which <see cref="Tween.Kill(object, bool)"/> finds the tween. A destroyed engine object as
    /// target stops the tween silently.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        Check(t).SetTargetCore(target);
        return t;
    }

    /// <summary>With <paramref name="unscaledTime"/> the tween runs on real frame time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        Check(t).unscaled = unscaledTime;
        return t;
    }

    public static T OnStart<T>(this T t, TweenCallback? callback) where T : Tween { Check(t).onStart = callback; return t; }
    /// <summary>Called after every frame's new value has been set.</summary>
    public static T OnUpdate<T>(this T t, TweenCallback? callback) where T : Tween { Check(t).onUpdate = callback; return t; }
    /// <summary>Called at the end of every round.</summary>
    public static T OnStepComplete<T>(this T t, TweenCallback? callback) where T : Tween { Check(t).onStepComplete = callback; return t; }
    /// <summary>Called once, when the last round ends (or the tween is killed with completion).</summary>
    public static T OnComplete<T>(this T t, TweenCallback? callback) where T : Tween { Check(t).onComplete = callback; return t; }
    /// <summary>Called once, when the tween ends for any reason but a destroyed target.</summary>
    public static T OnKill<T>(this T t, TweenCallback? callback) where T : Tween { Check(t).onKill = callback; return t; }

    static T Check<T>(T t) where T : Tween => t ?? throw new ArgumentNullException(nameof(t));
}
