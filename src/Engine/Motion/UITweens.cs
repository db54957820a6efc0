using Kesto.Engine.UI;

namespace Kesto.Engine;

/// <summary>Tweens of the UI toolkit: rectangles, graphics, texts and canvas groups. Each tween's target is the object
/// tweened.</summary>
public static class UITweens
{
    /// <summary>Tweens the anchored position; with <paramref name="snapping"/> every value is rounded to whole units.</summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.TweenValue(() => rect.AnchoredPosition, v => rect.AnchoredPosition = snapping ? Snap(v) : v, endValue, duration);
    }

    public static Tweener<float> TweenAnchorPosX(this RectTransform rect, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.TweenValue(() => rect.AnchoredPosition.x,
            x => rect.AnchoredPosition = new Vector2(snapping ? MathF.Round(x) : x, rect.AnchoredPosition.y), endValue, duration);
    }

    public static Tweener<float> TweenAnchorPosY(this RectTransform rect, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.TweenValue(() => rect.AnchoredPosition.y,
            y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.x, snapping ? MathF.Round(y) : y), endValue, duration);
    }

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.TweenValue(() => rect.SizeDelta, v => rect.SizeDelta = snapping ? Snap(v) : v, endValue, duration);
    }

    /// <summary>Tweens the graphic's colour (a text's, an image's).</summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.TweenValue(() => graphic.Color, v => graphic.Color = v, endValue, duration);
    }

    /// <summary>Tweens the alpha of the graphic's colour.</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.TweenValue(() => graphic.Color.a, a => { var c = graphic.Color; c.a = a; graphic.Color = c; }, endValue, duration);
    }

    public static Tweener<float> TweenFade(this CanvasGroup group, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.TweenValue(() => group.Alpha, a => group.Alpha = a, endValue, duration);
    }

    /// <summary>Types <paramref name="endValue"/> into the text over the duration, replacing what it shows from the left.
    /// With <paramref name="richTextEnabled"/> a markup tag appears whole with the character before it, never cut.</summary>
    public static Tweener<string> TweenText(this Text text, string endValue, float duration, bool richTextEnabled = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.TweenTyping(() => text.Value, v => text.Value = v, endValue, duration, richTextEnabled);
    }

    static Vector2 Snap(Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));
}
