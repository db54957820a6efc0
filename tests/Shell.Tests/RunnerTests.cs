using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The per-frame driver on its own, with a host-side stand-in for its script object.</summary>
public class RunnerTests : ShellTest
{
    /// <summary>Records what the runner forwards, and what had already happened when each call came.</summary>
    sealed class Flow(List<string> seen) : IGameFlow
    {
        public void OnInit(SceneObject obj) => seen.Add("init");
        public void OnStart() => seen.Add("start");
        public void OnUpdate(float time) => seen.Add("update");
        public void OnFixedUpdate() { }
        public void OnLateUpdate() { }
        public void OnDestroy() => seen.Add("destroy");
        public void OnApplicationFocus(bool e) { }
        public void OnApplicationQuit() { }
        public void Close() { }
    }

    [Fact]
    public void The_runner_drains_the_main_thread_queue_before_the_script_frame_and_ticks_the_timers_at_once()
    {
        var seen = new List<string>();
        var runner = new SceneObject("GameManager").AddComponent<Runner>();
        runner.gameFlow = new Flow(seen);
        Loom.QueueOnMainThread(() => seen.Add("queued"));
        float ticked = 0;
        TimerManager.AddDelayHandler(_ => ticked += 1, 0.1f, 1, false);

        World.Step(0.05f);

        // The script frame sees the work that was queued for the main thread already done.
        Assert.Equal(["queued", "update"], seen.Where(s => s is "queued" or "update").Take(2));
        // The first tick came at once, a whole interval of 0.1 s, though the frame was shorter.
        Assert.Equal(1, ticked);
        Assert.Equal(0.1f, runner.interval);
    }
}
