/*
 * Pins down the contract of EventManager: how listeners are added, called and removed by name, and
 * what happens when a handler changes the listeners during a dispatch. Handlers mostly append a
 * letter or name to the shared calls list, whose order and length are then compared. Tests that
 * dispatch twice separate the effect on the running round from the effect on the next.
 */
using kesto.manager;

namespace Shell.Tests;

public class EventManagerTests : ShellTest
{
    /// <summary>
    /// Starts empty for each test, since xUnit creates a new instance of the class per test.
    /// </summary>
    readonly List<string> calls = new();
    /// <summary>
    /// Asks for Instance on each use, so it follows the manager that replaces a disposed one.
    /// </summary>
    static EventManager em => EventManager.Instance;

    /// <summary>
    /// Each call returns a new delegate that equals no other, even for the same name. Keep the
    /// result in a variable when it has to be removed later.
    /// </summary>
    Action<string, object?, object?> Recorder(string name) => (_, _, _) => calls.Add(name);

    [Fact]
    public void Dispatch_passes_name_sender_and_wrapped_data()
    {
        var seen = new List<(string, object?, object?)>();
        em.AddListener("e", (t, s, d) => seen.Add((t, s, d)));
        var sender = new object();
        const string text = "payload";
        em.DispatchEvent("e", sender, 42);
        em.DispatchEvent("e", null, text);
        Assert.Equal(("e", sender, (object?)42), seen[0]);
        // The value 42 arrives boxed as a plain int, and the string below arrives as the same
        // reference, so handlers can cast the data directly.
        Assert.IsType<int>(seen[0].Item3);
        Assert.Same(text, seen[1].Item3);
        Assert.Null(seen[1].Item2);
    }

    [Fact]
    public void Same_handler_twice_is_called_twice_and_removed_once()
    {
        var h = Recorder("h");
        // AddListener returns the manager, which allows chaining; one registration is added per
        // call and one is taken away per RemoveListener.
        Assert.Same(EventManager.Instance, em.AddListener("e", h).AddListener("e", h));
        em.DispatchEvent("e", null, 0);
        Assert.Equal(2, calls.Count);
        em.RemoveListener("e", h);
        calls.Clear();
        em.DispatchEvent("e", null, 0);
        Assert.Single(calls);
    }

    [Fact]
    public void Names_are_compared_exactly()
    {
        em.AddListener("Evt", Recorder("h"));
        em.DispatchEvent("evt", null, 0);
        em.DispatchEvent("Evt ", null, 0);
        Assert.Empty(calls);
    }

    [Fact]
    public void Handler_removing_itself_leaves_the_others_called_this_time()
    {
        // Declared before it is assigned because the lambda refers to itself to unsubscribe.
        Action<string, object?, object?>? a = null;
        a = (_, _, _) => { calls.Add("A"); em.RemoveListener("e", a!); };
        em.AddListener("e", a).AddListener("e", Recorder("B")).AddListener("e", Recorder("C"));
        em.DispatchEvent("e", null, 0);
        Assert.Equal(new[] { "A", "B", "C" }, calls);
        calls.Clear();
        em.DispatchEvent("e", null, 0);
        Assert.Equal(new[] { "B", "C" }, calls);
    }

    [Fact]
    public void Handler_removed_by_an_earlier_one_is_not_called_after_its_removal()
    {
        var c = Recorder("C");
        // Removing a single handler takes effect within the running round: C is skipped although
        // it was registered when the dispatch began.
        em.AddListener("e", (_, _, _) => { calls.Add("A"); em.RemoveListener("e", c); }).AddListener("e", Recorder("B")).AddListener("e", c);
        em.DispatchEvent("e", null, 0);
        Assert.Equal(new[] { "A", "B" }, calls);
    }

    [Fact]
    public void Handler_added_during_dispatch_runs_from_the_next_dispatch()
    {
        var d = Recorder("D");
        bool added = false;
        // The flag keeps the second dispatch from registering D again; D first runs in that second
        // round.
        em.AddListener("e", (_, _, _) => { calls.Add("A"); if (!added) { added = true; em.AddListener("e", d); } });
        em.DispatchEvent("e", null, 0);
        Assert.Equal(new[] { "A" }, calls);
        em.DispatchEvent("e", null, 0);
        Assert.Equal(new[] { "A", "A", "D" }, calls);
    }

    /// <summary>
    /// Unlike the removal of a single handler, Clear leaves the running round intact, so B is still
    /// called. The next dispatch finds nobody and the count stays at 2.
    /// </summary>
    [Fact]
    public void Removing_the_name_during_dispatch_does_not_stop_it()
    {
        em.AddListener("e", (_, _, _) => { calls.Add("A"); em.Clear(); }).AddListener("e", Recorder("B"));
        em.DispatchEvent("e", null, 0);
        Assert.Equal(new[] { "A", "B" }, calls);
        em.DispatchEvent("e", null, 0);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Throwing_handler_ends_the_dispatch_and_reaches_the_caller()
    {
        em.AddListener("e", (_, _, _) => throw new InvalidOperationException("boom")).AddListener("e", Recorder("B"));
        // Assert.Throws wants the exact type, so the handler's exception must arrive unwrapped; B,
        // registered later, is not reached.
        Assert.Throws<InvalidOperationException>(() => em.DispatchEvent("e", null, 0));
        Assert.Empty(calls);
    }

    [Fact]
    public void Empty_or_unknown_names_do_nothing()
    {
        var h = Recorder("h");
        em.AddListener("e", h);
        // Covers a name whose last handler is gone as well as names that were never registered.
        em.RemoveListener("e", h);
        em.DispatchEvent("e", null, 0);
        em.DispatchEvent("never", null, 0);
        em.RemoveListener("never");
        em.RemoveListener("never", h);
        Assert.Empty(calls);
    }

    [Fact]
    public void Dispose_gives_a_fresh_manager_next_time()
    {
        var old = EventManager.Instance;
        old.AddListener("e", Recorder("old"));
        old.Dispose();
        var fresh = EventManager.Instance;
        Assert.NotSame(old, fresh);
        fresh.DispatchEvent("e", null, 0);
        Assert.Empty(calls);
        // The old manager refuses new listeners after Dispose, so a reference kept across it fails
        // visibly.
        Assert.Throws<ObjectDisposedException>(() => old.AddListener("e", Recorder("x")));
    }

    [Fact]
    public void Null_event_name_is_refused_everywhere()
    {
        var h = Recorder("h");
        Assert.Throws<ArgumentNullException>(() => em.AddListener(null!, h));
        Assert.Throws<ArgumentNullException>(() => em.RemoveListener(null!));
        Assert.Throws<ArgumentNullException>(() => em.RemoveListener(null!, h));
        // The type argument is spelled out because it cannot be inferred from a null.
        Assert.Throws<ArgumentNullException>(() => em.DispatchEvent<object?>(null!, null, null));
    }
}
