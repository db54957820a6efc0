using System;
using System.Collections.Generic;
using kesto.manager;

/// <summary>Runs an action once after a delay on the shell's timers. The timer manager knows a handler by its
/// target and method, so each waiting action gets a handler object of its own.</summary>
public sealed class TimerOnce
{
    static readonly List<TimerOnce> waiting = new List<TimerOnce>();
    readonly Action action;

    TimerOnce(Action action) => this.action = action;

    public static void After(float seconds, Action action)
    {
        var t = new TimerOnce(action);
        waiting.Add(t);
        TimerManager.AddDelayHandler(t.Fire, seconds, 1, true);
    }

    void Fire(float d)
    {
        waiting.Remove(this);
        TimerManager.RemoveHandler(Fire);
        action();
    }
}
