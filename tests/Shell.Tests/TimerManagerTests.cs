/*
 * Drives TimerManager by hand with OnTimeUpdate steps of 0.1 and checks when registered handlers
 * run. The usual pattern registers a Counter's Fire, advances time through Tick and compares the
 * tick numbers the Counter noted with the expected ones. Update(id) serves as the lookup: it gives
 * the timer's record, or null once the timer is gone. The timers belong to the static manager and
 * not to the test object, so ids are compared only with each other, never with fixed numbers.
 */
using kesto.manager;

namespace Shell.Tests;

public class TimerManagerTests : ShellTest
{
    /// <summary>A handler object: its method bound twice gives two distinct but equal handlers.</summary>
    sealed class Counter
    {
        public readonly List<int> Ticks = new();
        public readonly List<float> Args = new();
        /// <summary>
        /// Tick raises this before it updates the manager, so a firing in the very first tick is
        /// recorded as 1.
        /// </summary>
        public int Now;
        /// <summary>
        /// Runs after the firing is recorded, so a hook that throws or removes the timer still
        /// leaves that firing in Ticks.
        /// </summary>
        public Action? OnFire;
        public void Fire(float d) { Ticks.Add(Now); Args.Add(d); OnFire?.Invoke(); }
    }

    /// <summary>
    /// Only the counters passed in have Now advanced; a timer whose counter is left out still runs,
    /// but records an old number.
    /// </summary>
    static void Tick(int n, params Counter[] counters)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (var c in counters) c.Now++;
            TimerManager.OnTimeUpdate(0.1f);
        }
    }

    /// <summary>
    /// The delay is compared with a running 32-bit sum of 0.1f, which is why 5 needs 51 ticks:
    /// after fifty additions the sum is still just short. A delay below one step, such as 0.05,
    /// fires once per tick and does not catch up, and a repeat of 0 or less gives a single firing.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2, new[] { 3, 6 })]
    [InlineData(0.05f, 3, new[] { 1, 2, 3 })]
    [InlineData(1f, 0, new[] { 10 })]
    [InlineData(1f, -4, new[] { 10 })]
    [InlineData(5f, 1, new[] { 51 })]
    [InlineData(0f, 2, new[] { 1, 2 })]
    [InlineData(0.5f, 3, new[] { 5, 10, 15 })]
    public void Delay_timer_fires_on_the_ticks_32_bit_sums_give(float delay, int repeat, int[] expected)
    {
        var c = new Counter();
        int id = TimerManager.AddDelayHandler(c.Fire, delay, repeat, true);
        // 60 ticks run past the latest expected firing, 51, so a surplus firing would show and the
        // finished timer has been dropped by the lookup below.
        Tick(60, c);
        Assert.Equal(expected, c.Ticks);
        Assert.All(c.Args, a => Assert.Equal(0.1f, a));
        Assert.Null(TimerManager.Update(id));
    }

    [Fact]
    public void Finished_timer_stays_until_the_next_tick_and_its_id_is_never_reused()
    {
        var c = new Counter();
        int id = TimerManager.AddDelayHandler(c.Fire, 0.3f, 2, true);
        // The second and last firing falls on tick 6 (2 × 0.3), which only flags the record; tick
        // 7 drops it.
        Tick(6, c);
        var info = TimerManager.Update(id);
        Assert.NotNull(info);
        Assert.True(info.DelFlag);
        Tick(1, c);
        Assert.Null(TimerManager.Update(id));
        Assert.True(TimerManager.AddHandler(c.Fire, false) > id);
    }

    [Fact]
    public void Endless_timer_runs_every_tick_until_removed()
    {
        var c = new Counter();
        int id = TimerManager.AddHandler(c.Fire, false);
        Tick(3, c);
        TimerManager.Remove(id);
        Tick(3, c);
        Assert.Equal(new[] { 1, 2, 3 }, c.Ticks);
        TimerManager.Remove(id);     // no longer in use: nothing happens
        TimerManager.Remove(12345);
    }

    [Fact]
    public void Equal_handler_is_refused_and_removes_by_value()
    {
        var c = new Counter();
        int first = TimerManager.AddHandler(c.Fire, false);
        Assert.True(first > 0);
        // Only the handler counts for equality: another delay, repeat or kind of timer does not
        // make it a new one. Refusal is reported as -1, as it is for a null handler.
        Assert.Equal(-1, TimerManager.AddDelayHandler(new Action<float>(c.Fire), 1f, 1, false));
        Assert.Equal(-1, TimerManager.AddHandler(null!, false));
        TimerManager.RemoveHandler(new Action<float>(c.Fire)); // a distinct handler object for the same method and target
        Assert.Null(TimerManager.Update(first));
        int second = TimerManager.AddHandler(c.Fire, false);
        Assert.True(second > first);
        // The same method on another target is a different handler, so the second timer must
        // survive.
        TimerManager.RemoveHandler(new Counter().Fire); // not registered: nothing happens
        Assert.NotNull(TimerManager.Update(second));
    }

    sealed class TwoSteps
    {
        public readonly List<string> Calls = new();
        public void A(float d) => Calls.Add("A");
        public void B(float d) => Calls.Add("B");
        public static int StaticCalls;
        public static void S(float d) => StaticCalls++;
    }

    [Fact]
    public void Handlers_differ_by_method_on_one_target_and_static_ones_work()
    {
        var o = new TwoSteps();
        // The count is static and outlives a test object, so it starts from zero here.
        TwoSteps.StaticCalls = 0;
        Assert.True(TimerManager.AddHandler(o.A, false) > 0);
        Assert.True(TimerManager.AddHandler(o.B, false) > 0);
        Assert.True(TimerManager.AddHandler(TwoSteps.S, false) > 0);
        Assert.Equal(-1, TimerManager.AddHandler(TwoSteps.S, false));
        TimerManager.OnTimeUpdate(0.1f);
        TimerManager.RemoveHandler(o.A);
        TimerManager.RemoveHandler(TwoSteps.S);
        TimerManager.OnTimeUpdate(0.1f);
        Assert.Equal(new[] { "A", "B", "B" }, o.Calls);
        Assert.Equal(1, TwoSteps.StaticCalls);
    }

    [Fact]
    public void Pause_stops_only_pausable_timers_and_keeps_their_progress()
    {
        var pausable = new Counter();
        var steady = new Counter();
        TimerManager.AddDelayHandler(pausable.Fire, 0.5f, 1, true);
        TimerManager.AddHandler(steady.Fire, false);
        Tick(3, pausable, steady);
        // Pausing takes hold of the pausable timers registered at this moment. Assignments are not
        // counted: one false below undoes both.
        TimerManager.Pause = true;
        TimerManager.Pause = true;
        var late = new Counter();
        TimerManager.AddHandler(late.Fire, true); // added while paused: runs
        // Now keeps rising during the pause, so it reaches 3 + 10 + 2 = 15 at the firing, although
        // the timer itself has gathered only 5 × 0.1.
        Tick(10, pausable, steady, late);
        Assert.Empty(pausable.Ticks);
        Assert.Equal(13, steady.Ticks.Count);
        Assert.Equal(10, late.Ticks.Count);
        TimerManager.Pause = false;
        Tick(2, pausable, steady);
        Assert.Equal(new[] { 15 }, pausable.Ticks); // 3 ticks before the pause + 2 after
    }

    [Fact]
    public void Handler_removing_a_timer_not_yet_visited_stops_it_this_tick()
    {
        var a = new Counter();
        var b = new Counter();
        TimerManager.AddHandler(a.Fire, false);
        TimerManager.AddHandler(b.Fire, false);
        // a is registered first and so visited first; its second firing finds b already gone,
        // which is harmless.
        a.OnFire = () => TimerManager.RemoveHandler(b.Fire);
        Tick(2, a, b);
        Assert.Empty(b.Ticks);
        Assert.Equal(2, a.Ticks.Count);
    }

    [Fact]
    public void Handler_removing_its_own_timer_is_not_called_again()
    {
        var a = new Counter();
        a.OnFire = () => TimerManager.RemoveHandler(a.Fire);
        TimerManager.AddHandler(a.Fire, false);
        Tick(3, a);
        Assert.Equal(new[] { 1 }, a.Ticks);
    }

    [Fact]
    public void Timer_added_during_a_tick_is_first_visited_next_tick()
    {
        var a = new Counter();
        var b = new Counter();
        // The second firing of a tries to add b again and is refused, so b keeps its one timer and
        // fires in tick 2.
        a.OnFire = () => TimerManager.AddHandler(b.Fire, false);
        TimerManager.AddHandler(a.Fire, false);
        Tick(1, a, b);
        Assert.Empty(b.Ticks);
        Tick(1, a, b);
        Assert.Equal(new[] { 2 }, b.Ticks);
    }

    [Fact]
    public void Throwing_handler_leaves_the_rest_of_the_tick_unvisited()
    {
        var a = new Counter();
        var b = new Counter();
        bool thrown = false;
        TimerManager.AddDelayHandler(a.Fire, 0.1f, 2, false);
        a.OnFire = () => { if (!thrown) { thrown = true; throw new InvalidOperationException("boom"); } };
        TimerManager.AddDelayHandler(b.Fire, 0.2f, 1, false);
        // This tick calls the manager directly, to catch the exception, so the counters are
        // advanced by hand.
        a.Now = b.Now = 1;
        Assert.Throws<InvalidOperationException>(() => TimerManager.OnTimeUpdate(0.1f));
        Assert.Empty(b.Ticks); // not visited, so its time did not advance either
        // b needs two visits of 0.1 and gets them in ticks 2 and 3; had the failed tick counted
        // for it, it would have fired in tick 2.
        Tick(2, a, b);
        Assert.Equal(new[] { 1, 2 }, a.Ticks); // the failed firing counted: one more and it is done
        Assert.Equal(new[] { 3 }, b.Ticks);
    }

    [Fact]
    public void Visits_follow_registration_order_after_removals()
    {
        var seen = new List<int>();
        var counters = Enumerable.Range(0, 6).Select(_ => new Counter()).ToArray();
        for (int i = 0; i < counters.Length; i++)
        {
            // The loop variable is shared by the closures and would read 6 when they run, so each
            // hook captures its own copy.
            int k = i;
            counters[i].OnFire = () => seen.Add(k);
            TimerManager.AddHandler(counters[i].Fire, false);
        }
        // Leaves 1 and 5 in their old order; handler 2, added again, goes to the end instead of
        // back to its former place.
        foreach (var k in new[] { 0, 2, 3, 4 }) TimerManager.RemoveHandler(counters[k].Fire);
        TimerManager.AddHandler(counters[2].Fire, false);
        TimerManager.OnTimeUpdate(0.1f);
        Assert.Equal(new[] { 1, 5, 2 }, seen);
    }
}
