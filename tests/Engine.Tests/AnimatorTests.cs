/*
 * Checks that an animator advances its clips by scaled time, writes curve values into components
 * and calls event methods by name. Each test calls Setup, which parses the shared JSON into a
 * controller, then calls Play, steps the world with Frames and reads Panel.Calls, the driven
 * values or the state info. The last test works on the file format alone, without a world object.
 */
namespace Kesto.Engine.Tests;

public class AnimatorTests : EngineTest
{
    // The animator calls the event handlers by name.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "called by name")]
    sealed class Panel : MonoBehaviour
    {
        public float EffectPosUV = 0f; // set by the animator through its name
        public readonly List<string> Calls = new();
        /// <summary>
        /// These names must match the function strings in File. No method is called Missing, which
        /// the warning test depends on.
        /// </summary>
        void EndFunction() => Calls.Add("EndFunction");
        void Shake(float strength) => Calls.Add($"Shake {strength}");
        void Tick() => Calls.Add("Tick");
    }

    /// <summary>
    /// The events of Show are not listed in time order: 1.0 stands before 0.75. Idle has no clip,
    /// and the empty path means the animator's own object.
    /// </summary>
    const string File = """
        {
          "kind": "animator", "version": 1,
          "clips": [
            { "name": "Show", "length": 1.0,
              "events": [ { "time": 0.5, "function": "Shake", "float": 2.5 }, { "time": 1.0, "function": "EndFunction" },
                          { "time": 0.75, "function": "Missing" } ],
              "curves": [ { "path": "", "component": "Panel", "member": "EffectPosUV", "keys": [[0, -1], [1, 1]] },
                          { "path": "Card", "component": "Transform", "member": "LocalScale.x", "keys": [[0, 1], [1, 3]] } ] },
            { "name": "Spin", "length": 0.5, "loop": true, "events": [ { "time": 0, "function": "Tick" } ] }
          ],
          "layers": [ { "name": "Base Layer", "default": "Idle",
                        "states": [ { "name": "Idle" }, { "name": "Show", "clip": "Show" }, { "name": "Spin", "clip": "Spin", "speed": 2 } ] } ]
        }
        """;

    static (Animator animator, Panel panel, Transform card) Setup()
    {
        var so = new SceneObject("Panel");
        var card = new SceneObject("Card").Transform;
        // The second curve finds its target by the path Card, so the child needs that name and
        // this parent.
        card.SetParent(so.Transform);
        var panel = so.AddComponent<Panel>();
        var animator = so.AddComponent<Animator>();
        animator.Controller = AnimationFile.Parse(File, "panel.anim");
        return (animator, panel, card);
    }

    [Fact]
    public void PlaysFromANormalisedTimeAndCallsMarkedMomentsByName()
    {
        var (animator, panel, card) = Setup();
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        animator.Play("Show", 0, 0.25f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Frames(10, 0.05f); // to 0.75 of the clip
        Assert.Equal(new[] { "Shake 2.5" }, panel.Calls);
        // At 0.75 the curve from -1 to 1 gives -1 + 2 * 0.75 = 0.5, and the scale from 1 to 3
        // gives 1 + 2 * 0.75 = 2.5.
        Assert.Equal(0.5f, panel.EffectPosUV, 3);
        Assert.Equal(2.5f, card.LocalScale.x, 3);
        Frames(10, 0.05f); // past the end: held there
        Assert.Equal(new[] { "Shake 2.5", "EndFunction" }, panel.Calls);
        Assert.Equal(1f, panel.EffectPosUV);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
    }

    [Fact]
    public void MissingMethodWarnsOncePerMomentAndMissingStateWarnsWithItsName()
    {
        var (animator, panel, _) = Setup();
        animator.Play("Show", 0, 0f);
        // 25 frames of 0.05 s make 1.25 s, so both runs pass the event at 0.75, yet only one
        // warning may appear.
        Frames(25, 0.05f);
        animator.Play("Show", 0, 0f);
        Frames(25, 0.05f);
        Assert.Single(LogSink.Warnings, w => w.Contains("Missing"));
        animator.Play("NoSuchState");
        Assert.Contains(LogSink.Warnings, w => w.Contains("\"NoSuchState\""));
        Assert.Equal("Show", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void LoopingStateCallsItsMomentEveryRoundAtItsSpeed()
    {
        var (animator, panel, _) = Setup();
        animator.Play("Spin", 0, 0f);
        animator.Speed = 1f;
        Frames(20, 0.05f); // 1 s at speed 2: four rounds of 0.5 s, moments at 0, 0.5, 1.0, 1.5, 2.0 of clip time
        Assert.Equal(5, panel.Calls.Count(c => c == "Tick"));
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The normalised time counts whole rounds and does not wrap: 2 s of clip time over 0.5 s
        // gives 4.
        Assert.Equal(4f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
    }

    [Fact]
    public void PlayingTheSameStateWithoutATimeGoesOn()
    {
        var (animator, _, _) = Setup();
        animator.Play("Show");
        Frames(4, 0.05f);
        // Without a time the running state keeps its 4 * 0.05 = 0.2; an explicit 0 restarts it
        // before any frame runs.
        animator.Play("Show");
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        animator.Play("Show", 0, 0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void FileRoundTripsAndRefusesMistakes()
    {
        var c = AnimationFile.Parse(File, "a");
        var again = AnimationFile.Parse(AnimationFile.Write(c), "b");
        Assert.Equal(c.Clips.Keys, again.Clips.Keys);
        Assert.Equal(3, again.Clips["Show"].Events.Count);
        Assert.Equal(2f, again.Clips["Show"].Curves[1].Curve.Evaluate(0.5f), 4);
        Assert.Equal("Idle", again.Layers[0].DefaultState);

        // Assert.Throws accepts only the exact type, so even text that is not JSON must surface as
        // a FormatException.
        var e = Assert.Throws<FormatException>(() => AnimationFile.Parse("""{"kind":"animator","version":1,"layers":[{"name":"L","states":[{"name":"S","clip":"Nope"}]}]}""", "x.anim"));
        Assert.Contains("Nope", e.Message);
        Assert.Throws<FormatException>(() => AnimationFile.Parse("""{"kind":"animator","version":2}""", "x"));
        Assert.Throws<FormatException>(() => AnimationFile.Parse("not json", "x"));
    }
}
