/*
 * Tests both halves of Loom: RunAsync, which runs work on a limited number of threads and blocks
 * its caller when they are all taken, and QueueOnMainThread, whose actions wait until Update
 * drains them. The tests call Update themselves, and World.Step moves the game time that delays
 * are measured against. Queued actions write to ran or a local list, so the order of the entries
 * shows the order of execution.
 */
using kesto;
using Kesto.Engine;

namespace Shell.Tests;

public class LoomTests : ShellTest
{
    /// <summary>
    /// Upper limit for waits that should succeed, so that a broken Loom fails the test instead of
    /// hanging it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    readonly List<string> ran = new();
    static Loom Loom => kesto.Loom.Current!;

    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Ninth_piece_of_work_waits_until_one_of_eight_finishes()
    {
        // The counter is static, so the test measures against its value at the start instead of
        // assuming zero.
        int baseline = kesto.Loom.NumThreads;
        // The gate starts closed and holds each worker inside its action; the countdown reaches
        // zero only if all eight are running at once.
        using var gate = new SemaphoreSlim(0);
        using var started = new CountdownEvent(8);
        for (int i = 0; i < 8; i++)
            kesto.Loom.RunAsync(() => { started.Signal(); gate.Wait(); });
        Assert.True(started.Wait(Patience), "the eight workers did not start");
        Assert.Equal(baseline + 8, kesto.Loom.NumThreads);

        using var ninthRan = new ManualResetEventSlim();
        // The ninth call is expected to block, so it gets a thread of its own; Join returning
        // false after 300 ms shows it is still waiting.
        var caller = new Thread(() => kesto.Loom.RunAsync(ninthRan.Set));
        caller.Start();
        Assert.False(caller.Join(300), "the ninth RunAsync returned while eight were running");
        Assert.False(ninthRan.IsSet);

        gate.Release(1);
        Assert.True(caller.Join(Patience), "the ninth RunAsync never returned");
        Assert.True(ninthRan.Wait(Patience));
        // One worker was let go above; these seven release the rest. A slot may be freed a little
        // after its action ends, so the count is polled.
        gate.Release(7);
        WaitFor(() => kesto.Loom.NumThreads == baseline, "slots not freed");
    }

    [Fact]
    public void Throwing_worker_frees_its_slot()
    {
        kesto.Loom.maxThreads = 1;
        kesto.Loom.RunAsync(() => throw new InvalidOperationException("worker failure"));
        using var next = new ManualResetEventSlim();
        // With one slot, this call returns only once the failed worker gave its slot back.
        var caller = new Thread(() => kesto.Loom.RunAsync(next.Set));
        caller.Start();
        Assert.True(caller.Join(Patience));
        Assert.True(next.Wait(Patience));
        WaitFor(() => kesto.Loom.NumThreads == 0, "slot not freed");
        // A worker's exception is not reported as an error, unlike one thrown by main-thread work.
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Work_queued_from_a_worker_runs_in_order_at_the_next_drain()
    {
        var loom = Loom;
        var worker = new Thread(() =>
        {
            kesto.Loom.QueueOnMainThread(() => ran.Add("A"));
            kesto.Loom.QueueOnMainThread(() => ran.Add("B"));
        });
        worker.Start();
        worker.Join();
        // The worker has ended, so both actions are queued, yet neither may run before Update.
        Assert.Empty(ran);
        loom.Update();
        Assert.Equal(new[] { "A", "B" }, ran);
        loom.Update();
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void Eight_threads_keep_their_own_order()
    {
        const int perThread = 5000;
        var seen = new List<(int thread, int index)>();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // k is a fresh copy for each pass; capturing i itself would let later passes change
            // the number an action records. The list needs no lock, because its entries are added
            // only by Update on the test's thread.
            for (int i = 0; i < perThread; i++) { int k = i; kesto.Loom.QueueOnMainThread(() => seen.Add((t, k))); }
        })).ToArray();
        var loom = Loom;
        foreach (var th in threads) th.Start();
        while (threads.Any(th => th.IsAlive)) loom.Update();
        // Picks up what was queued between the last drain in the loop and the end of the threads.
        loom.Update();
        Assert.Equal(8 * perThread, seen.Count);
        foreach (var group in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.index));
    }

    [Fact]
    public void Delayed_work_runs_at_the_first_drain_past_its_time()
    {
        var loom = Loom;
        World.Step(10f);
        Assert.Equal(10f, Time.GameTime);
        // Queued at 10 s, this is due at 10.5 s. The drain at 10.25 s must leave it, and the one
        // at exactly 10.5 s must run it.
        kesto.Loom.QueueOnMainThread(() => ran.Add("later"), 0.5f);
        kesto.Loom.QueueOnMainThread(() => ran.Add("now"), 0f);
        loom.Update();
        Assert.Equal(new[] { "now" }, ran);
        World.Step(0.25f);
        loom.Update();
        Assert.Equal(new[] { "now" }, ran);
        World.Step(0.25f);
        loom.Update();
        Assert.Equal(new[] { "now", "later" }, ran);
    }

    [Fact]
    public void Due_delayed_work_runs_after_immediate_work_in_queueing_order()
    {
        var loom = Loom;
        World.Step(1f);
        // Due at 1.2 s and 1.1 s, both are overdue by the drain at 1.5 s; they run in the order
        // they were queued, not by due time.
        kesto.Loom.QueueOnMainThread(() => ran.Add("d2"), 0.2f);
        kesto.Loom.QueueOnMainThread(() => ran.Add("d1"), 0.1f);
        kesto.Loom.QueueOnMainThread(() => ran.Add("i"));
        World.Step(0.5f);
        loom.Update();
        Assert.Equal(new[] { "i", "d2", "d1" }, ran);
    }

    [Fact]
    public void Work_queued_by_a_drain_waits_unless_it_is_delayed_and_due()
    {
        var loom = Loom;
        // The immediate batch is fixed before it runs, so "next frame" waits for the following
        // drain. Delayed work is looked at afterwards, so "overdue", with its time already past,
        // still runs in this one.
        kesto.Loom.QueueOnMainThread(() =>
        {
            ran.Add("first");
            kesto.Loom.QueueOnMainThread(() => ran.Add("next frame"));
            kesto.Loom.QueueOnMainThread(() => ran.Add("overdue"), -1f);
        });
        loom.Update();
        Assert.Equal(new[] { "first", "overdue" }, ran);
        loom.Update();
        Assert.Equal(new[] { "first", "overdue", "next frame" }, ran);
    }

    [Fact]
    public void Error_of_main_thread_work_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        var loom = Loom;
        World.Step(1f);
        kesto.Loom.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        kesto.Loom.QueueOnMainThread(() => ran.Add("next"));
        // The negative delay makes these two due at once, so a single drain covers errors in both
        // the immediate and the delayed batch.
        kesto.Loom.QueueOnMainThread(() => throw new InvalidOperationException("late boom"), -0.5f);
        kesto.Loom.QueueOnMainThread(() => ran.Add("due"), -0.5f);
        loom.Update();
        Assert.Equal(new[] { "next", "due" }, ran);
        Assert.Contains(LogSink.Errors, e => e.Contains("boom"));
        Assert.Contains(LogSink.Errors, e => e.Contains("late boom"));
    }

    [Fact]
    public void No_queue_in_the_editor_until_the_game_runs()
    {
        UsePlatform(RuntimePlatform.LinuxEditor);
        Assert.Null(kesto.Loom.Current);
        Assert.Throws<InvalidOperationException>(() => kesto.Loom.QueueOnMainThread(() => { }));
        // In the editor, the first step is what makes Current available; after that it returns the
        // same instance.
        World.Step(0.1f);
        var loom = kesto.Loom.Current;
        Assert.NotNull(loom);
        Assert.Same(loom, kesto.Loom.Current);
    }
}
