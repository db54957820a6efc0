/*
 * Runs the UI tween extensions on real components: anchored position, text, colour and group
 * alpha. The Ui helper builds an object for a test, the test starts tweens on it, and Frames
 * advances them by 1/60 s per frame. The caption tests also cover the pattern where one component
 * serves as kill target for tweens that write elsewhere.
 */
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class UITweenTests : EngineTest
{
    static T Ui<T>(string name) where T : Component
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        // Adding a RectTransform makes it the object's Transform, so that one is returned and no
        // second one is requested. The cast goes through Component because C# allows no direct
        // cast from Transform to T.
        return typeof(T) == typeof(RectTransform) ? (T)(Component)so.Transform : so.AddComponent<T>();
    }

    [Fact]
    public void AnchoredPositionOverAFifthOfASecondEndsExactlyAndCompletesOnce()
    {
        var rect = Ui<RectTransform>("panel");
        rect.AnchoredPosition = new Vector2(0, -300);
        int completed = 0;
        var target = new Vector2(0, 520);
        rect.TweenAnchorPos(target, 0.2f).OnComplete(() => completed++);
        Frames(11);
        Assert.True(rect.AnchoredPosition.y < 520f);
        Frames(1);
        Assert.Equal(target.x, rect.AnchoredPosition.x);
        Assert.Equal(target.y, rect.AnchoredPosition.y);
        Assert.Equal(1, completed);
        Frames(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void SnappingKeepsWholeUnits()
    {
        var rect = Ui<RectTransform>("marker");
        // Unsnapped, x would grow by 100/30, about 3.33 a frame, and fail on the first check.
        rect.TweenAnchorPos(new Vector2(100, 50), 0.5f, snapping: true).SetEase(Ease.Linear);
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Assert.Equal(MathF.Round(rect.AnchoredPosition.x), rect.AnchoredPosition.x);
        }
    }

    [Fact]
    public void CaptionTypesItselfThenTheNumberCountsWithTheCaptionAsTarget()
    {
        // The score panel's sequence: caption types out, then the number counts up, both killable through the caption.
        var caption = Ui<Text>("caption");
        var number = Ui<Text>("number");
        const string full = "Film <color=#FFD700>score</color>";
        caption.Value = "";
        number.Color = Color.clear;
        var shown = new List<string>();
        caption.TweenText(full, 0.4f).SetEase(Ease.Linear).SetTarget(caption).OnUpdate(() => shown.Add(caption.Value)).OnComplete(() =>
        {
            number.Color = Color.white;
            int value = 0;
            Tween.To(() => value, v => { value = v; number.Value = v.ToString(); }, 86, 0.5f).SetTarget(caption);
        });
        // 24 frames are the 0.4 s of typing. The count is created in the completion of the last
        // one, so it is halfway after 15 more frames and done after 30.
        Frames(24);
        Assert.Equal(full, caption.Value);
        // && binds before ||, so a frame is rejected either for an incomplete colour tag or for
        // ending in "<".
        Assert.DoesNotContain(shown, s => s.Contains("<col") && !s.Contains("<color=#FFD700>") || s.EndsWith('<'));
        // Ten visible characters over 24 frames last 2.4 frames each, so the six-character state
        // is sure to be sampled.
        Assert.Contains(shown, s => s == "Film <color=#FFD700>s</color>");
        Frames(15);
        Assert.InRange(int.Parse(number.Value), 1, 85);
        Frames(15);
        Assert.Equal("86", number.Value);
        Assert.Equal(Color.white, number.Color);
    }

    [Fact]
    public void KillingTheCaptionStopsTheCount()
    {
        var caption = Ui<Text>("caption");
        int value = 0;
        Tween.To(() => value, v => value = v, 86, 0.5f).SetTarget(caption);
        Frames(10);
        caption.KillTweens();
        int at = value;
        Frames(30);
        Assert.Equal(at, value);
        // The range shows that the count had started and not finished when it was killed, without
        // which the equality above would prove nothing.
        Assert.InRange(at, 1, 85);
    }

    [Fact]
    public void GraphicAndCanvasGroupFades()
    {
        var image = Ui<Image>("image");
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        image.TweenFade(0f, 0.25f);
        group.TweenFade(0.5f, 0.25f);
        // The fade and the colour tween write the same Color at the same time. Both aim for alpha
        // 0, and the red must survive the fade.
        image.TweenColor(new Color(1, 0, 0, 0), 0.25f);
        Frames(15);
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);
        Assert.Equal(0.5f, group.Alpha);
    }
}
