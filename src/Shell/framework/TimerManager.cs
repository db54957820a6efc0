using System.Runtime.CompilerServices;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>Timers driven by a fixed tick (<see cref="OnTimeUpdate"/>); each timer advances by the interval the tick
/// passes, not by the time that really elapsed. Main thread only.</summary>
public class TimerManager
{
    static int tick;
    // Every registered handler with the id of its timer; handlers compare by target and method.
    static readonly Dictionary<Action<float>, int> csHandler = new(HandlerComparer.Instance);
    static readonly Dictionary<int, TimerInfo> list = new();
    // Live timers in id order, with holes where timers were removed; packed when half of it is holes.
    static readonly List<TimerInfo?> order = new();
    static int holes;
    static bool pause;
    static int ticking;

    /// <summary>Kept for the scripts; the shell does not read it.</summary>
    public static float timeStamp = 0.04f;

    static TimerManager() => World.ResetHandlers += Reset;

    public TimerManager() { }

    /// <summary>Adds an endless timer; -1 when the handler is absent or already drives a timer.</summary>
    public static int AddHandler(Action<float> delayHandler, bool canpause) =>
        Add(delayHandler, new TimerInfo { type = TimerTypes.EndlessLoop, CanPause = canpause });

    /// <summary>Adds a timer that fires every <paramref name="delaytime"/> seconds of tick time, <paramref name="repeattimes"/>
    /// times, then removes itself; -1 when the handler is absent or already drives a timer.</summary>
    public static int AddDelayHandler(Action<float> delayHandler, float delaytime, int repeattimes, bool canpause) =>
        Add(delayHandler, new TimerInfo { type = TimerTypes.Delay, RepeatTimes = repeattimes, DelayTime = delaytime, CanPause = canpause });

    static int Add(Action<float>? handler, TimerInfo info)
    {
        if (handler == null || csHandler.ContainsKey(handler)) return -1;
        info.delayHandler = handler;
        info.tick = ++tick;
        csHandler.Add(handler, info.tick);
        list.Add(info.tick, info);
        info.slot = order.Count;
        order.Add(info);
        return info.tick;
    }

    /// <summary>Removes the timer with this id, if there is one.</summary>
    public static void Remove(int t)
    {
        if (list.TryGetValue(t, out var info) && info.delayHandler != null) RemoveHandler(info.delayHandler);
    }

    /// <summary>Removes the handler and its timer, if it is registered.</summary>
    public static void RemoveHandler(Action<float> delayHandler)
    {
        if (delayHandler == null || !csHandler.Remove(delayHandler, out var id)) return;
        if (!list.Remove(id, out var info)) return;
        order[info.slot] = null;
        info.slot = -1;
        holes++;
    }

    /// <summary>The timer with this id, or none (changes nothing).</summary>
    public static TimerInfo? Update(int t) => list.TryGetValue(t, out var info) ? info : null;

    /// <summary>Pauses or resumes every existing timer that can be paused.</summary>
    public static bool Pause
    {
        set
        {
            if (value == pause) return;
            pause = value;
            foreach (var info in list.Values) info.Pause = value;
        }
    }

    /// <summary>One tick of <paramref name="d"/> seconds. A handler's error leaves the rest of the tick unvisited.</summary>
    public static void OnTimeUpdate(float d)
    {
        if (ticking == 0) Pack();
        // The visiting order is only appended to and holed during a tick, so its first n entries are the snapshot:
        // timers added by handlers lie beyond n and wait for the next tick, removed ones are holes.
        int n = order.Count;
        ticking++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var info = order[i];
                if (info == null) continue; // removed earlier in this tick
                if (info.DelFlag) RemoveHandler(info.delayHandler!);
                else info.Update(d);
            }
        }
        finally { ticking--; }
    }

    static void Pack()
    {
        if (holes == 0 || holes * 2 < order.Count) return;
        int w = 0;
        for (int r = 0; r < order.Count; r++)
        {
            var info = order[r];
            if (info == null) continue;
            info.slot = w;
            order[w++] = info;
        }
        order.RemoveRange(w, order.Count - w);
        holes = 0;
    }

    /// <summary>Equality of delegates (same target, same method), hashed by both: the default hash of a delegate
    /// ignores the method, so handlers of one object, or static ones, would all fall into one bucket.</summary>
    sealed class HandlerComparer : IEqualityComparer<Action<float>>
    {
        public static readonly HandlerComparer Instance = new();
        public bool Equals(Action<float>? x, Action<float>? y) => Equals((object?)x, y);
        public int GetHashCode(Action<float> d) =>
            HashCode.Combine(d.Target == null ? 0 : RuntimeHelpers.GetHashCode(d.Target), d.Method.MethodHandle.Value);
    }

    static void Reset()
    {
        tick = 0;
        csHandler.Clear(); list.Clear(); order.Clear();
        holes = 0;
        pause = false;
        ticking = 0;
        timeStamp = 0.04f;
    }
}
