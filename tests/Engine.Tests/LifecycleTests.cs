/*
 * Steps a world frame by frame with chosen frame lengths and checks when behaviours, coroutines
 * and repeated calls run, and when they end. Recorder writes its callbacks to the static Calls
 * list, which the constructor clears; the other helper behaviours keep their results per instance.
 * The expected counts follow from a physics step of 0.02 s and from game time, which is frame time
 * multiplied by the time scale. Time that does not fill a physics step carries over to the next
 * frame, so the lengths of earlier steps in a test matter to later ones.
 */
using System.Collections;
using Kesto.Engine;

namespace Kesto.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Shared by all Recorder instances, so callbacks appear in the order they ran.
    /// </summary>
    public static readonly List<string> Calls = new();

    class Recorder : MonoBehaviour
    {
        public string Tag = "";
        void Rec(string s) => Calls.Add(Tag + s);
        protected override void Awake() => Rec("Awake");
        protected override void OnEnable() => Rec("OnEnable");
        protected override void Start() => Rec("Start");
        protected override void Update() => Rec("Update");
        protected override void FixedUpdate() => Rec("FixedUpdate");
        protected override void LateUpdate() => Rec("LateUpdate");
        protected override void OnDisable() => Rec("OnDisable");
        protected override void OnDestroy() => Rec("OnDestroy");
    }

    class UpdateOnly : MonoBehaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Fails in each frame, which makes one logged error per frame.
    /// </summary>
    class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void Steps_run_in_the_usual_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var so = new SceneObject("a");
        so.AddComponent<Recorder>();
        // Both run inside AddComponent, before any frame; Start waits for the first step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Calls);
        Calls.Clear();
        World.Step(0.02f);
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, Calls);
        Calls.Clear();
        // Only marks the object. It stays alive, and still gets its Update and LateUpdate, until
        // the coming frame ends.
        EngineObject.Destroy(so);
        Assert.False(so.IsDestroyed);
        // 0.01 s is half a physics step, so no FixedUpdate is expected in this frame.
        World.Step(0.01f);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Calls);
        Assert.True(so.IsDestroyed);
        // A destroyed object converts to false although the reference itself is not null.
        Assert.False(so);
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_start_only_while_enabled()
    {
        var so = new SceneObject("a");
        so.SetActive(false);
        // On an inactive object not even Awake runs.
        var r = so.AddComponent<Recorder>();
        Assert.Empty(Calls);
        // Disabled before the object wakes up: activation then brings Awake alone, while OnEnable
        // and Start wait until the behaviour is enabled.
        r.Enabled = false;
        so.SetActive(true);
        Assert.Equal(new[] { "Awake" }, Calls);
        World.Step(0.01f);
        Assert.Equal(new[] { "Awake" }, Calls);
        r.Enabled = true;
        World.Step(0.01f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Calls); // 0.02 s owed one physics step
        Calls.Clear();
        so.SetActive(false);
        Assert.Equal(new[] { "OnDisable" }, Calls);
        // Start runs once in a behaviour's life: enabled again, it only updates.
        Calls.Clear();
        so.SetActive(true);
        World.Step(0.02f);
        Assert.Equal(new[] { "OnEnable", "FixedUpdate", "Update", "LateUpdate" }, Calls);
    }

    [Fact]
    public void A_long_frame_owes_several_physics_steps()
    {
        new SceneObject("a").AddComponent<Recorder>();
        Calls.Clear();
        // Three whole steps of 0.02 s fit into 0.065 s.
        World.Step(0.065f);
        Assert.Equal(3, Calls.Count(c => c == "FixedUpdate"));
        World.Step(0.015f); // 0.005 left over + 0.015 = one more
        Assert.Equal(4, Calls.Count(c => c == "FixedUpdate"));
    }

    /// <summary>
    /// Adds up what DeltaTime reads inside FixedUpdate, which has to be the physics step and not
    /// the frame's length. In the test below 25 steps of 0.02 s give 0.5; the scaled frame time of
    /// 0.01 s would give only 0.25.
    /// </summary>
    class FixedClock : MonoBehaviour
    {
        public double Sum;
        protected override void FixedUpdate() => Sum += Time.DeltaTime;
    }

    [Fact]
    public void Physics_steps_follow_game_time_under_the_time_scale()
    {
        var c = new SceneObject("c").AddComponent<FixedClock>();
        Time.TimeScale = 0.5f;
        Frames(50, 0.02f); // 1 s of frames, 0.5 s of game time: 25 steps of 0.02 s
        Assert.Equal(0.5, c.Sum, 4);
        Assert.Equal(Time.GameTimeAsDouble, c.Sum, 4);
    }

    [Fact]
    public void An_exception_in_one_behaviour_does_not_stop_the_others()
    {
        new SceneObject("t").AddComponent<Thrower>();
        var ok = new SceneObject("u").AddComponent<UpdateOnly>();
        Frames(3);
        Assert.Equal(3, ok.Updates);
        // Three frames, one error each: the failing behaviour is not switched off after its first
        // exception.
        Assert.Equal(3, LogSink.Errors.Count(e => e.Contains("boom")));
        Assert.Contains(LogSink.Entries, e => e.StackTrace != null && e.StackTrace.Contains("Thrower"));
    }

    [Fact]
    public void Bad_input_fails_clearly()
    {
        var so = new SceneObject("a");
        // The parameter name is checked too, so the failure has to name the caller's own argument
        // and not come from somewhere deeper.
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => so.AddComponent(null!)).ParamName);
        Assert.Equal("nameOrPath", Assert.Throws<ArgumentNullException>(() => SceneObject.Find(null!)).ParamName);
        so.AddComponent<UpdateOnly>();
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => EngineObject.FindObjectsOfType((Type)null!)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => EngineObject.FindObjectOfType((Type)null!)).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => SceneManager.IsRegistered(null!)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => StateFields.Of(null!)).ParamName);
        Assert.Equal("texture", Assert.Throws<ArgumentNullException>(() => Sprite.Create(null!)).ParamName);
        EngineObject.DestroyImmediate(so);
        // The variable still refers to an object, but using it after destruction fails as a null
        // reference would.
        Assert.Throws<NullReferenceException>(() => so.AddComponent<UpdateOnly>());
        // A path that leads nowhere is an ordinary answer, null, whereas a null path is an error.
        Assert.Null(SceneObject.Find("no/such/path"));
        Assert.True(EngineObject.IsNullOrDestroyed(so));
        Assert.True(EngineObject.IsNullOrDestroyed(null));
    }

    class RoutineUser : MonoBehaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Goes through four kinds of wait in turn: the next frame, game seconds, the end of the
        /// frame and a nested routine. The frame number in each entry shows when it resumed.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add($"begin {Time.FrameCount}");
            yield return null;
            Log.Add($"next {Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            Log.Add($"after1s {Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            Log.Add($"eof {Time.FrameCount}");
            yield return Inner();
            Log.Add($"done {Time.FrameCount}");
        }
        IEnumerator Inner() { Log.Add("inner"); yield return null; }
        /// <summary>
        /// Has no end of its own, so only the destruction of its owner can stop the ticks.
        /// </summary>
        public IEnumerator EveryFrame() { while (true) { Log.Add("tick"); yield return null; } }
    }

    [Fact]
    public void Routines_wait_frames_game_seconds_under_the_time_scale_and_end_of_frame()
    {
        var b = new SceneObject("r").AddComponent<RoutineUser>();
        Time.TimeScale = 0.5f;
        // Runs the body up to its first yield at once, hence an entry from frame 0.
        b.StartCoroutine(b.Waits());
        Assert.Equal(new[] { "begin 0" }, b.Log);
        World.Step(0.1f);                 // frame 1
        Assert.Equal("next 1", b.Log[^1]);
        // 1 s of game time at scale 0.5 takes 2 s of frames: 20 frames of 0.1 s.
        for (int i = 0; i < 19; i++) World.Step(0.1f);
        Assert.Equal("next 1", b.Log[^1]);
        World.Step(0.1f);                 // frame 21: game time 1.05 >= 0.05 + 1
        // Once the second is over, the end-of-frame wait and the start of the inner routine still
        // fit into frame 21. The inner yield then costs one frame, so the outer routine finishes
        // in frame 22.
        Assert.Equal(new[] { "after1s 21", "eof 21", "inner" }, b.Log.Skip(2));
        World.Step(0.1f);
        Assert.Equal("done 22", b.Log[^1]);
    }

    [Fact]
    public void Routines_stop_with_their_object()
    {
        var b = new SceneObject("r").AddComponent<RoutineUser>();
        b.StartCoroutine(b.Waits());
        // Deactivation ends the routine, so "begin" remains the only entry after five more frames.
        b.SceneObject.SetActive(false);
        Frames(5);
        Assert.Single(b.Log);

        // Destroying the behaviour, or its object, ends its routines too.
        var own = new SceneObject("own").AddComponent<RoutineUser>();
        var tree = new SceneObject("tree").AddComponent<RoutineUser>();
        own.StartCoroutine(own.EveryFrame());
        tree.StartCoroutine(tree.EveryFrame());
        // Destroys just the behaviour, while the next line destroys a whole object; both must end
        // the routine.
        EngineObject.Destroy(own);
        EngineObject.Destroy(tree.SceneObject);
        Frames(5); // both still resume in the frame that ends with their destruction
        // One tick from StartCoroutine and one from the frame at whose end the destruction takes
        // place.
        Assert.Equal(2, own.Log.Count);
        Assert.Equal(2, tree.Log.Count);
    }

    class Repeater : MonoBehaviour
    {
        public readonly List<int> Frames = new();
        public void Tick() => Frames.Add(Time.FrameCount);
    }

    [Fact]
    public void Repeated_calls_follow_game_time_and_can_be_cancelled()
    {
        var r = new SceneObject("r").AddComponent<Repeater>();
        r.InvokeRepeating(nameof(Repeater.Tick), 0f, 0.1f);
        Frames(30, 0.05f); // 1.5 s: calls due at 0 (frame 1), 0.1 (frame 2), 0.2 (frame 4), ..., 1.5 (frame 30)
        // 1.5 s hold 15 intervals of 0.1 s, and the call at time 0 makes 16.
        Assert.Equal(16, r.Frames.Count);
        Assert.Equal(new[] { 1, 2, 4, 6 }, r.Frames.Take(4));
        Assert.True(r.IsInvoking(nameof(Repeater.Tick)));
        r.CancelInvoke();
        Frames(10, 0.05f);
        Assert.Equal(16, r.Frames.Count);

        // A first call after a delay: due at 0.25 s (frame 5), then every 0.5 s.
        var late = new SceneObject("late").AddComponent<Repeater>();
        // Forty frames have already run, so the expected numbers are taken relative to this one:
        // 45, 55 and 65. The next call would fall in frame 75, after the 30 frames run here.
        int f0 = Time.FrameCount;
        late.InvokeRepeating(nameof(Repeater.Tick), 0.25f, 0.5f);
        Frames(30, 0.05f);
        Assert.Equal(new[] { f0 + 5, f0 + 15, f0 + 25 }, late.Frames);
        // An unknown method name fails when the call is set up, not when it falls due.
        Assert.Throws<MissingMethodException>(() => r.InvokeRepeating("Nope", 0f, 1f));
    }

    [Fact]
    public void A_repeated_delegate_goes_by_its_methods_name()
    {
        var r = new SceneObject("r").AddComponent<Repeater>();
        r.InvokeRepeating(r.Tick, 0f, 0.1f);
        Frames(4, 0.05f); // due at 0, 0.1 and 0.2 s
        Assert.Equal(3, r.Frames.Count);
        Assert.False(r.IsInvoking("Tock"));
        Assert.True(r.IsInvoking(nameof(Repeater.Tick)));
        // The call was set up with a delegate, yet its method name is enough to cancel it.
        r.CancelInvoke(nameof(Repeater.Tick));
        Frames(4, 0.05f);
        Assert.Equal(3, r.Frames.Count);
    }
}
