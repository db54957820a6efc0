/*
 * Steps tween sequences frame by frame and checks the order of their parts, yoyo loops, the
 * ownership of parts and killing by target. The expected values rest on Frames() advancing 1/60 s
 * per frame when no step is given.
 */
namespace Kesto.Engine.Tests;

public class SequenceTests : EngineTest
{
    [Fact]
    public void PartsPlayInTimelineOrderWithJoinsIntervalsAndCallbacks()
    {
        var t = new SceneObject("t").Transform;
        var log = new List<string>();
        float fade = 1f;
        // Append starts where the timeline ends and Join starts together with the part before it:
        // move 0 to 0.5 s, fade 0 to 0.25 s, pause until 0.75 s, callback there, scale until 1.25
        // s.
        var seq = Tween.Sequence()
            .Append(t.TweenLocalMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")))
            .Join(Tween.To(() => fade, v => fade = v, 0f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("after pause"))
            .Append(t.TweenScale(2f, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, seq.Duration);
        Frames(15); // 0.25 s
        Assert.Equal(5f, t.LocalPosition.x, 3);
        Assert.Equal(0f, fade, 3);
        Assert.Equal(1f, t.LocalScale.x);
        Frames(30); // 0.75 s
        Assert.Equal(new[] { "moved", "after pause" }, log);
        Assert.Equal(1f, t.LocalScale.x, 3);
        Frames(30);
        Assert.Equal(new[] { "moved", "after pause", "done" }, log);
        Assert.Equal(2f, t.LocalScale.x);
        Assert.Equal(10f, t.LocalPosition.x);
    }

    [Fact]
    public void YoyoSequenceComesBackAndItsPartsCannotBeKilledAlone()
    {
        var t = new SceneObject("t").Transform;
        var move = t.TweenLocalMove(new Vector3(4, 0, 0), 0.2f);
        var seq = Tween.Sequence().Append(move).SetLoops(2, LoopType.Yoyo).SetTarget("panel");
        // Six frames are 0.1 s, half of the forward pass, so the part is still running when the
        // kills are tried. Both passes take 0.4 s, which the next 30 frames exceed.
        Frames(6);
        Assert.Equal(0, t.KillTweens()); // the part belongs to the sequence
        Assert.Throws<InvalidOperationException>(() => move.Kill());
        Frames(30);
        Assert.True(seq.IsComplete);
        Assert.Equal(0f, t.LocalPosition.x);
        Assert.Throws<InvalidOperationException>(() => seq.Append(t.TweenScale(2f, 1f)));
    }

    [Fact]
    public void KilledSequenceStopsItsParts()
    {
        var t = new SceneObject("t").Transform;
        var seq = Tween.Sequence().Append(t.TweenLocalMove(new Vector3(4, 0, 0), 1f)).SetTarget(t.SceneObject);
        Frames(10);
        // Finds the sequence by the target set above. The position is stored after the kill, so
        // any later movement would show.
        Tween.Kill(t.SceneObject);
        var at = t.LocalPosition;
        Frames(60);
        Assert.Equal(at, t.LocalPosition);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
