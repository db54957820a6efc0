using Kesto.Engine;

namespace Kesto.Engine.Tests;

// The per-frame passes skip the started-flag check while no behaviour waits for its Start; these cases need it.
public class FramePassTests : EngineTest
{
    static readonly List<string> calls = new();

    sealed class Late : MonoBehaviour
    {
        protected override void Start() => calls.Add("start");
        protected override void Update() => calls.Add("update");
        protected override void LateUpdate() => calls.Add("late");
        protected override void FixedUpdate() => calls.Add("fixed");
    }

    sealed class Spawner : MonoBehaviour
    {
        public bool Done;
        protected override void Update()
        {
            if (Done) return;
            Done = true;
            new SceneObject("late").AddComponent<Late>();
        }
    }

    public FramePassTests() => calls.Clear();

    [Fact]
    public void A_behaviour_made_during_the_updates_gets_no_late_step_before_its_start()
    {
        new SceneObject("spawner").AddComponent<Spawner>();
        Frames(1, 0f); // the spawner starts and makes the new behaviour in its update
        Assert.Empty(calls);
        Frames(1, 0f);
        Assert.Equal(new[] { "start", "update", "late" }, calls);
    }

    [Fact]
    public void A_behaviour_enabled_between_physics_steps_starts_before_its_next_fixed_step()
    {
        var late = new SceneObject("late").AddComponent<Late>();
        late.Enabled = false;
        Frames(1, 0f);
        late.Enabled = true;
        Frames(1, 0.05f); // two physics steps in one frame
        Assert.Equal("start", calls[0]);
        Assert.Equal(2, calls.Count(c => c == "fixed"));
    }
}
