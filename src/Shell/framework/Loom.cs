using Kesto.Engine;

namespace kesto;

/// <summary>The bridge between the main thread and other threads: work run on the thread pool (at most
/// <see cref="maxThreads"/> pieces at once) and work queued, from any thread, for the main thread's drain.</summary>
public class Loom
{
    /// <summary>The most pieces of work that <see cref="RunAsync"/> lets run at once.</summary>
    public static int maxThreads = 8;
    static int numThreads;
    static Loom? _current;
    static bool initialized;

    /// <summary>Work waiting for a game time, in the order it was queued.</summary>
    public struct DelayedQueueItem : IEquatable<DelayedQueueItem>
    {
        public float time;
        public Action action;

        public DelayedQueueItem(float time, Action action) { this.time = time; this.action = action; }

        public readonly bool Equals(DelayedQueueItem other) => time.Equals(other.time) && Equals(action, other.action);
        public override readonly bool Equals(object? obj) => obj is DelayedQueueItem other && Equals(other);
        public override readonly int GetHashCode() => HashCode.Combine(time, action);
    }

    // Each list is its own lock; no path holds both, and no work runs under either.
    readonly List<Action> _actions = new();
    readonly List<DelayedQueueItem> _delayed = new();
    readonly List<Action> _currentActions = new();
    readonly List<DelayedQueueItem> _currentDelayed = new();

    static Loom() => World.ResetHandlers += () => { _current = null; initialized = false; maxThreads = 8; };

    /// <summary>The single instance, made on first use; none in the editor while the game is not running.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return Volatile.Read(ref _current);
        }
    }

    /// <summary>Work queued for the next drain and not yet run.</summary>
    internal int Queued { get { lock (_actions) return _actions.Count; } }

    /// <summary>Pieces of work handed to the pool and not yet finished.</summary>
    internal static int NumThreads => Volatile.Read(ref numThreads);

    static void Initialize()
    {
        if (Volatile.Read(ref initialized)) return;
        if (Application.IsEditor && !Application.IsPlaying) return;
        // Callers on several threads may race here; exactly one instance wins.
        Interlocked.CompareExchange(ref _current, new Loom(), null);
        Volatile.Write(ref initialized, true);
    }

    static Loom Require() => Current ?? throw new InvalidOperationException("The main-thread queue exists only while the game runs.");

    /// <summary>Runs <paramref name="a"/> on a pool thread, first waiting (1 ms sleeps) while <see cref="maxThreads"/>
    /// pieces are running. An error of the work is dropped; its slot is freed in any case. Always returns none.</summary>
    public static Thread? RunAsync(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Initialize();
        while (Volatile.Read(ref numThreads) >= maxThreads) Thread.Sleep(1);
        Interlocked.Increment(ref numThreads);
        ThreadPool.UnsafeQueueUserWorkItem(RunWorker, a, preferLocal: false);
        return null;
    }

    static void RunWorker(Action a)
    {
        try { a(); }
        catch { /* the work reports its own failures; the slot is freed all the same */ }
        finally { Interlocked.Decrement(ref numThreads); }
    }

    /// <summary>Queues work for the next drain on the main thread. Safe from any thread.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>Queues work for the first drain at least <paramref name="time"/> seconds of game time from now
    /// (0: the next drain).</summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loom = Require();
        if (time != 0f)
        {
            lock (loom._delayed) loom._delayed.Add(new DelayedQueueItem(Time.GameTime + time, action));
        }
        else
        {
            lock (loom._actions) loom._actions.Add(action);
        }
    }

    /// <summary>The drain: immediate work in queueing order, then due delayed work in queueing order. Main thread only,
    /// once per frame. An error of a piece of work is logged and the drain goes on.</summary>
    public void Update()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        for (int i = 0; i < _currentActions.Count; i++) Run(_currentActions[i]);

        lock (_delayed)
        {
            _currentDelayed.Clear();
            float now = Time.GameTime;
            int keep = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.time <= now) _currentDelayed.Add(item);
                else _delayed[keep++] = item;
            }
            _delayed.RemoveRange(keep, _delayed.Count - keep);
        }
        for (int i = 0; i < _currentDelayed.Count; i++) Run(_currentDelayed[i].action);
    }

    /// <summary>One piece of work that fails is logged; the rest of the batch still runs.</summary>
    static void Run(Action work)
    {
        try { work(); }
        catch (Exception ex) { Log.Error("main-thread work failed: " + ex); }
    }
}
