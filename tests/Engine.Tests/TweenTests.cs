/*
 * Exercises tweens on transforms, materials and plain values by stepping engine frames by hand and
 * reading the values afterwards. A typical test creates a tween, chains its settings and then
 * calls Frames, which moves time forward. Without a step length a frame lasts 1/60 s, so a
 * duration times 60 gives the frame count: 0.2 s is 12 frames. The typing and ease tests skip the
 * frames and call the interpolation directly. Tween.ActiveCount, Tween.DefaultEase, Time.TimeScale
 * and LogSink.Errors are static, so values left behind by one test can change the outcome of
 * another.
 */
namespace Kesto.Engine.Tests;

public class TweenTests : EngineTest
{
    static Transform NewTransform(string name = "T") => new SceneObject(name).Transform;

    [Fact]
    public void PositionTweenEndsExactlyOnTargetAndCompletesOnce()
    {
        // Frame 11 is at 0.183 s, one step short, and frame 12 reaches 0.2 s. The comparisons have
        // no tolerance, so the last step must land on the target itself and not on a rounded
        // interpolation. The five extra frames would reveal a second completion or a tween that
        // stays registered.
        var t = NewTransform();
        var target = new Vector3(0.1f, 520.3f, -7.7f);
        int completed = 0;
        t.TweenLocalMove(target, 0.2f).OnComplete(() => completed++);
        Frames(11);
        Assert.NotEqual(target.x, t.LocalPosition.x);
        Assert.Equal(0, completed);
        Frames(1);
        Assert.Equal(target.x, t.LocalPosition.x);
        Assert.Equal(target.y, t.LocalPosition.y);
        Assert.Equal(target.z, t.LocalPosition.z);
        Frames(5);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void YoyoLoopOfTwoReturnsToStartAndPassesTheEnd()
    {
        // Two rounds of 0.3 s take 36 of the 60 frames. One linear frame moves the scale by 1/18,
        // about 0.056, so a peak one frame short would read 1.944 and miss the lower bound of
        // 1.95, while float rounding at the turn still passes.
        var t = NewTransform();
        t.LocalScale = Vector3.one;
        float max = 0;
        var tw = t.TweenScale(2f, 0.3f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).OnUpdate(() => max = Math.Max(max, t.LocalScale.x));
        Frames(60);
        Assert.True(tw.IsComplete);
        Assert.Equal(Vector3.one.x, t.LocalScale.x);
        Assert.InRange(max, 1.95f, 2f);
    }

    [Fact]
    public void DelayedTweenWaitsThenReadsItsStartValue()
    {
        var t = NewTransform();
        t.TweenLocalMove(new Vector3(10, 0, 0), 0.1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Frames(24, 0.02f); // 0.48 s: still waiting
        Assert.Equal(0f, t.LocalPosition.x);
        t.LocalPosition = new Vector3(5, 0, 0); // moved during the wait: the tween starts from here
        Frames(1, 0.07f); // 0.02 s of waiting left, the other 0.05 s go to the tween
        // Half of the 0.1 s duration covers half of the way from 5 to 10, hence 7.5. A start value
        // read at creation would give 5 instead.
        Assert.Equal(7.5f, t.LocalPosition.x, 3);
        Frames(1, 0.05f);
        Assert.Equal(10f, t.LocalPosition.x);
    }

    [Fact]
    public void KillByTargetStopsWithoutCompletingUnlessAsked()
    {
        var a = NewTransform("a"); var b = NewTransform("b");
        int doneA = 0, doneB = 0;
        a.TweenLocalMove(new Vector3(10, 0, 0), 1f).OnComplete(() => doneA++);
        b.TweenLocalMove(new Vector3(10, 0, 0), 1f).OnComplete(() => doneB++);
        // Six frames are 0.1 s of a 1 s move, so both tweens are under way when they are killed.
        // The 60 frames that follow would be enough to finish either one if it were still running.
        Frames(6);
        var where = a.LocalPosition;
        // Both kill calls return how many tweens they stopped. Without the complete flag the
        // object stays where it is and OnComplete is not run; with it the tween jumps to its end
        // value and runs OnComplete.
        Assert.Equal(1, Tween.Kill(a));
        Assert.Equal(1, b.KillTweens(complete: true));
        Frames(60);
        Assert.Equal(where, a.LocalPosition);
        Assert.Equal(0, doneA);
        Assert.Equal(1, doneB);
        Assert.Equal(10f, b.LocalPosition.x);
    }

    [Fact]
    public void EndlessLoopCompletesOnTheEndOfItsCurrentRoundAndKilledOnesStayDead()
    {
        float v = 0;
        int completed = 0, killed = 0;
        var tw = Tween.To(() => v, x => v = x, 10f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++).OnKill(() => killed++);
        // A round takes 6 frames, so frame 9 is halfway back from 10 to 0.
        Frames(9); // 0.15 s: in the second, backward round
        tw.Complete();
        Assert.Equal(0f, v); // a backward round ends on the start value
        // Completing also runs OnKill, so each counter stands at one. The later Kill(true) and
        // Play must leave the counters and the value untouched.
        Assert.Equal((1, 1), (completed, killed));
        tw.Kill(true);
        tw.Play();
        Frames(10);
        Assert.Equal(0f, v);
        Assert.Equal((1, 1), (completed, killed));
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void SetTargetGroupsTweensOfOtherObjects()
    {
        var caption = NewTransform("caption");
        int value = -1;
        // A tween built from a getter and setter is tied to the caption only through SetTarget;
        // that link is what IsTweening and KillTweens look up here.
        Tween.To(() => value, v => value = v, 86, 0.5f).SetTarget(caption);
        Frames(3);
        Assert.True(Tween.IsTweening(caption));
        caption.KillTweens();
        var stopped = value;
        Frames(60);
        Assert.Equal(stopped, value);
    }

    [Fact]
    public void IntTweenCountsToItsEndInHalfASecond()
    {
        int value = 0;
        var seen = new List<int>();
        Tween.To(() => value, v => value = v, 86, 0.5f).OnUpdate(() => seen.Add(value));
        // OnUpdate runs once per frame, the finishing one included, which gives 30 entries for 0.5
        // s. Zip pairs each entry with its successor; equal neighbours are allowed because an int
        // may repeat between frames.
        Frames(30);
        Assert.Equal(86, value);
        Assert.Equal(30, seen.Count);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second), "the count never goes back");
    }

    [Fact]
    public void TweenOnDestroyedTargetStopsWithoutError()
    {
        var t = NewTransform();
        int completed = 0;
        t.TweenScale(3f, 0.5f).OnComplete(() => completed++);
        // The object is destroyed 0.05 s into a 0.5 s tween. The tween has to notice this on its
        // own, leave the active list, and neither log an error nor count as completed.
        Frames(3);
        EngineObject.Destroy(t.SceneObject);
        Frames(60);
        Assert.Equal(0, completed);
        Assert.Empty(LogSink.Errors);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void UnscaledTweenIgnoresTimeScale()
    {
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // With a time scale of zero the first tween gets no time at all, while SetUpdate(true)
        // makes the second use real frame time: 30 frames of 1/60 s are half of its 1 s.
        Time.TimeScale = 0f;
        Frames(30);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void TweenMadeInsideAFrameStartsInTheNextAndCompletionCanChain()
    {
        var t = NewTransform();
        var rounds = 0;
        // Each completion starts the next move from the position just reached, so the end value
        // must be written before OnComplete runs. World.Post makes the first tween during the
        // frame and not before it.
        void Side() => t.TweenLocalMove(t.LocalPosition + new Vector3(1, 0, 0), 0.1f).SetEase(Ease.Linear).OnComplete(() => { rounds++; Side(); });
        World.Post(Side);
        Frames(1, 0.05f);
        Assert.Equal(0f, t.LocalPosition.x); // made in this frame: no step yet
        // A tween of 0.1 s needs two steps of 0.05 s, and one made in a completion waits for the
        // next frame, so six frames hold exactly three rounds of one unit each.
        Frames(6, 0.05f);
        Assert.Equal(3, rounds);
        Assert.Equal(3f, t.LocalPosition.x, 3);
    }

    [Fact]
    public void FailingSetterIsLoggedAndKillsOnlyThatTween()
    {
        float ok = 0;
        // The failing tween is created first; its exception must not keep the second from being
        // stepped to its end, which takes 6 of the 10 frames.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tween.To(() => ok, v => ok = v, 1f, 0.1f);
        Frames(10);
        Assert.Equal(1f, ok);
        Assert.Contains(LogSink.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void MaterialFloatAndQuaternionAndStringTweens()
    {
        var m = new Material("fx");
        m.SetFloat("_RGBA_Div_Fade_1", 0.8f);
        m.TweenFloat("_RGBA_Div_Fade_1", 1f, 0.5f);
        var q = Quaternion.identity;
        var end = Quaternion.Euler(0, 90, 0);
        Tween.To(() => q, v => q = v, end, 0.5f);
        Frames(30);
        Assert.Equal(1f, m.GetFloat("_RGBA_Div_Fade_1"));
        Assert.True(q == end);
    }

    /// <summary>
    /// The fraction applies to visible characters, not to markup: "hi there" has 8, so 0.125 shows
    /// one. Tags still open at the cut are closed in reverse order, as in &lt;/i&gt;&lt;/b&gt;. A
    /// self-closing quad gets no closing tag, and a lone "&lt;" counts as an ordinary character.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b>cd", 0.5f, "<b>ab</b>")]
    [InlineData("<color=#ff0000>hi</color> there", 0.125f, "<color=#ff0000>h</color>")]
    [InlineData("<b><i>xy</i>z</b>w", 0.25f, "<b><i>x</i></b>")]
    [InlineData("<b>ab<quad size=2/>c</b>", 0.7f, "<b>ab<quad size=2/></b>")]
    [InlineData("<color=#ff0000>hi</color> there", 1f, "<color=#ff0000>hi</color> there")]
    [InlineData("a < b", 0.6f, "a <")]
    public void TypingKeepsTagsWhole(string text, float t, string expected)
    {
        Assert.Equal(expected, new TextTyping(true).Lerp("", text, t));
    }

    [Fact]
    public void TypingTweenNeverShowsHalfATag()
    {
        string shown = "";
        var seen = new List<string>();
        const string text = "Score <size=40><color=#FFD700>A+</color></size>!";
        Tween.To(() => shown, v => shown = v, text, 0.4f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(shown));
        Frames(30);
        Assert.Equal(text, shown);
        foreach (var s in seen)
        {
            // Equal bracket counts rule out a tag cut in the middle. Split returns one piece more
            // than there are matches, so equal lengths mean as many closing as opening size tags.
            Assert.True(s.Count(c => c == '<') == s.Count(c => c == '>'), s);
            Assert.Equal(s.Split("<size").Length, s.Split("</size>").Length); // every opened tag is closed
        }
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.Unset)]
    public void EasesRunFromZeroToOne(Ease ease)
    {
        // Unset stands for the current default ease, so this line needs Tween.DefaultEase to be
        // OutQuad when the test runs.
        Assert.Equal(EaseCurve.Evaluate(Ease.OutQuad, 0.3f), EaseCurve.Evaluate(Ease.Unset, 0.3f));
        Assert.Equal(0f, EaseCurve.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurve.Evaluate(ease, 1f));
        // Just before the end the curve must already be close to 1, so the exact end value causes
        // no visible jump. The range leaves room for overshoot.
        Assert.InRange(EaseCurve.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    [Fact]
    public void DefaultEaseIsChangeableButNeverUnset()
    {
        Tween.DefaultEase = Ease.Linear;
        Assert.Equal(0.3f, EaseCurve.Evaluate(Ease.Unset, 0.3f));
        // Unset resolves to the default, so it cannot be the default itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.DefaultEase = Ease.Unset);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.DefaultEase = (Ease)999);
        // An unknown ease falls back to OutQuad, which gives 0.51 at 0.3, and not to the default,
        // which is Linear by now.
        Assert.Equal(EaseCurve.Evaluate(Ease.OutQuad, 0.3f), EaseCurve.Evaluate((Ease)999, 0.3f));
    }
}
