namespace Kesto.Engine;

/// <summary>Tweens and callbacks on one timeline, played as one tween: it can be delayed, looped (a yoyo plays the
/// timeline backwards), eased (linear unless set) and killed. Its parts must be placed before it starts and cannot
/// loop for ever; they are then stepped only by the sequence. Give a part its delay and loops before placing it: its
/// length on the timeline is taken when it is placed.</summary>
public sealed class Sequence : Tween
{
    readonly List<(double at, Tween tween)> items = new();
    readonly List<(double at, TweenCallback callback)> callbacks = new();
    double end, lastStart, lastTime = -1;

    internal Sequence() : base(0f, null) { }

    /// <summary>Places the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(end, tween);

    /// <summary>Places the tween at the same time as the one placed last.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Places the tween <paramref name="at"/> seconds into the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (float.IsNaN(at) || at < 0f) throw new ArgumentOutOfRangeException(nameof(at), at, "A place on the timeline cannot be negative.");
        return Place(at, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval cannot be negative.");
        CheckOpen();
        Grow(end + seconds);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback((float)end, callback);

    /// <summary>Calls <paramref name="callback"/> whenever the timeline passes <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (float.IsNaN(at) || at < 0f) throw new ArgumentOutOfRangeException(nameof(at), at, "A place on the timeline cannot be negative.");
        CheckOpen();
        callbacks.Add((at, callback));
        Grow(Math.Max(end, at));
        return this;
    }

    Sequence Place(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this) || tween.parent != null) throw new ArgumentException("The tween already plays in a sequence.", nameof(tween));
        if (tween.started || !tween.active) throw new ArgumentException("Only a tween that has not started can join a sequence.", nameof(tween));
        if (tween.loops < 0) throw new ArgumentException("A tween that loops for ever cannot join a sequence.", nameof(tween));
        tween.parent = this;
        items.Add((at, tween));
        lastStart = at;
        Grow(Math.Max(end, at + tween.FullDuration));
        return this;
    }

    void CheckOpen()
    {
        if (started) throw new InvalidOperationException("A sequence cannot change once it has started.");
    }

    void Grow(double newEnd)
    {
        end = newEnd;
        duration = (float)end;
    }

    private protected override void CaptureStart() { }

    private protected override void Apply(float position)
    {
        double t = (ease == Ease.Unset ? position : Eased(position)) * (double)duration;
        foreach (var (at, tween) in items) tween.Goto(t - at);
        double lo = Math.Min(lastTime, t), hi = Math.Max(lastTime, t);
        foreach (var (at, cb) in callbacks)
            if ((at > lo && at <= hi) || (lastTime < 0 && at == 0)) cb();
        lastTime = t;
    }
}
