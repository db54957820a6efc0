/*
 * Runs Loop and watches it through Probe, a component that records the length of each Update and
 * the order of its quit and destroy callbacks. The records are static so that they can be read
 * after the shutdown has destroyed the component. xUnit builds a new LoopTests for each test, so
 * the constructor empties them every time.
 */
using Kesto.Engine;
using Kesto.Engine.Desktop;

namespace Kesto.Engine.Desktop.Tests;

/// <summary>The frame loop without a window: the real clock, the frame count, and quitting in order.</summary>
public class LoopTests : DesktopTest
{
    sealed class Probe : MonoBehaviour
    {
        public static readonly List<string> Calls = new();
        public static readonly List<float> Durations = new();
        /// <summary>
        /// A frame count is never -1, so a Probe left at this default does not quit by itself.
        /// </summary>
        public int QuitAfter = -1;
        protected override void Update()
        {
            Durations.Add(Time.UnscaledDeltaTime);
            if (Time.FrameCount == QuitAfter) Application.Quit();
        }
        protected override void OnApplicationQuit() => Calls.Add("quit");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    public LoopTests() { Probe.Calls.Clear(); Probe.Durations.Clear(); }

    [Fact]
    public void Runs_the_asked_frames_on_the_real_clock_then_quits_in_order()
    {
        new SceneObject("Probe").AddComponent<Probe>();
        var settings = new WindowSettings { FrameRate = 30, MaxFrameTime = 0.25f };
        var loop = new Loop(settings);
        loop.Run(frames: 4);
        Assert.Equal(4, loop.Frames);
        Assert.Equal(4, Probe.Durations.Count);
        // There is no earlier frame to measure from, so FrameRate supplies the length; later
        // frames are measured and only have to stay within MaxFrameTime.
        Assert.Equal(1f / 30f, Probe.Durations[0], 4);             // the first frame has the nominal length
        Assert.All(Probe.Durations.Skip(1), d => Assert.InRange(d, 0f, 0.25f));
        Assert.Equal(new[] { "quit", "destroy" }, Probe.Calls);     // the quit step, then the orderly shutdown
        Assert.Null(SceneObject.Find("Probe"));
    }

    [Fact]
    public void Application_quit_ends_the_loop_after_that_frame()
    {
        new SceneObject("Probe").AddComponent<Probe>().QuitAfter = 3;
        var loop = new Loop(new WindowSettings());
        loop.Run();
        Assert.Equal(3, loop.Frames);
        Assert.Equal(new[] { "quit", "destroy" }, Probe.Calls);
    }
}
