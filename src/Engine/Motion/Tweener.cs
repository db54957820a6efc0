namespace Kesto.Engine;

/// <summary>A tween of one value of type <typeparamref name="T"/> read by a getter and written by a setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly TweenGetter<T> getter;
    readonly TweenSetter<T> setter;
    readonly TweenValues.Ops<T> ops;
    T start = default!, end;

    internal Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration, TweenValues.Ops<T> ops, EngineObject? owner)
        : base(duration, owner)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.ops = ops;
        end = endValue;
    }

    /// <summary>The value the tween started from (read when its delay ended).</summary>
    public T StartValue => start;
    public T EndValue => end;

    /// <summary>Gives the tween a new end value; a running tween continues from where it is now towards it.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        if (started) start = getter();
        end = endValue;
        elapsed = 0;
        return this;
    }

    private protected override void CaptureStart() => start = getter();

    private protected override void Apply(float position)
    {
        T v = position >= 1f ? end : position <= 0f ? start : ops.Lerp(start, end, Eased(position));
        setter(v);
    }
}
