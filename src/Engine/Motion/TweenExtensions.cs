namespace Kesto.Engine;

/// <summary>Tweens of engine objects. Each tween's target is the object tweened, so killing that object's tweens
/// stops it; a destroyed object stops its tweens silently.</summary>
public static class TweenExtensions
{
    // ---- Transform ----

    public static Tweener<Vector3> TweenMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.TweenValue(() => transform.Position, v => transform.Position = v, endValue, duration);
    }

    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.TweenValue(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration);
    }

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.TweenValue(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration);
    }

    /// <summary>Scales to <paramref name="endValue"/> on all three axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener<Quaternion> TweenRotate(this Transform transform, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.TweenValue(() => transform.Rotation, v => transform.Rotation = v, endValue, duration);
    }

    public static Tweener<Quaternion> TweenLocalRotate(this Transform transform, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.TweenValue(() => transform.LocalRotation, v => transform.LocalRotation = v, endValue, duration);
    }

    // ---- Material ----

    /// <summary>Tweens the named float property of the material.</summary>
    public static Tweener<float> TweenFloat(this Material material, string property, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return material.TweenValue(() => material.GetFloat(property), v => material.SetFloat(property, v), endValue, duration);
    }

    /// <summary>Tweens the material's main colour.</summary>
    public static Tweener<Color> TweenColor(this Material material, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return material.TweenValue(() => material.Color, v => material.Color = v, endValue, duration);
    }

    /// <summary>Tweens the named colour property of the material.</summary>
    public static Tweener<Color> TweenColor(this Material material, string property, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return material.TweenValue(() => material.GetColor(property), v => material.SetColor(property, v), endValue, duration);
    }

    /// <summary>Tweens the alpha of the material's main colour.</summary>
    public static Tweener<float> TweenFade(this Material material, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return material.TweenValue(() => material.Color.a, v => { var c = material.Color; c.a = v; material.Color = c; }, endValue, duration);
    }

    // ---- Any engine object ----

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tween.Kill(target, complete);

    /// <summary>Builds a tween of a value of an engine object, stopped silently when the object is destroyed; for tweens of
    /// other engine parts (the UI toolkit's rectangles, texts and graphics).</summary>
    public static Tweener<T> TweenValue<T>(this EngineObject owner, TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration)
    {
        Owner(owner);
        return new(getter, setter, endValue, duration, OpsFor<T>(), owner);
    }

    /// <summary>A typing tween of a text held by an engine object (see <see cref="Tween.To(TweenGetter{string}, TweenSetter{string}, string, float, bool)"/>).</summary>
    public static Tweener<string> TweenTyping(this EngineObject owner, TweenGetter<string> getter, TweenSetter<string> setter, string endValue, float duration, bool richText = true)
    {
        Owner(owner);
        ArgumentNullException.ThrowIfNull(endValue);
        return new(getter, setter, endValue, duration, new TextTyping(richText), owner);
    }

    static TweenValues.Ops<T> OpsFor<T>()
    {
        object ops = typeof(T) switch
        {
            var t when t == typeof(float) => TweenValues.Float,
            var t when t == typeof(double) => TweenValues.Double,
            var t when t == typeof(int) => TweenValues.Int,
            var t when t == typeof(long) => TweenValues.Long,
            var t when t == typeof(Vector2) => TweenValues.Vector2,
            var t when t == typeof(Vector3) => TweenValues.Vector3,
            var t when t == typeof(Quaternion) => TweenValues.Quaternion,
            var t when t == typeof(Color) => TweenValues.Color,
            _ => throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened."),
        };
        return (TweenValues.Ops<T>)ops;
    }

    static T Owner<T>(T o) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(o);
        return o;
    }
}
