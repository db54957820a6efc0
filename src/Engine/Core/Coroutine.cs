using System.Collections;

namespace Kesto.Engine;

/// <summary>Base of the objects a routine may yield to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes the routine at the end of the frame, after every late step.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes the routine after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes the routine once the given seconds of game time (scaled) have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes the routine once the given seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes the routine on the first frame the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
}

/// <summary>Resumes the routine on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
}

/// <summary>A running frame routine. Yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    internal readonly Stack<IEnumerator> stack = new();
    internal string? MethodName;
    internal WaitKind wait;
    internal double waitUntil;
    internal Func<bool>? condition;
    internal Coroutine? waitingFor;
    internal int queuedFrame;

    internal Coroutine(Behaviour owner, IEnumerator root) { Owner = owner; Root = root; stack.Push(root); }

    public bool IsDone { get; private set; }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Owner.RoutineEnded(this);
    }

    internal void Finish() => Stop();
}

internal enum WaitKind { NextFrame, EndOfFrame, FixedUpdate, GameTime, RealTime, Until, While, Routine }

/// <summary>Runs routines: the first step at once, the rest from the frame loop.</summary>
internal sealed class RoutineScheduler
{
    List<Coroutine> frame = new(), frameNext = new();
    List<Coroutine> endOfFrame = new(), fixedStep = new();

    public void Start(Coroutine co) => Advance(co);

    /// <summary>Moves the routine forward until it yields something to wait for, or ends.</summary>
    void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (!co.Owner || !co.Owner.SceneObject.ActiveInHierarchy) { co.Stop(); return; }
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine on {co.Owner.Name}");
                co.Stop();
                return;
            }
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null: Queue(co, WaitKind.NextFrame); return;
                case WaitForEndOfFrame: Queue(co, WaitKind.EndOfFrame); return;
                case WaitForFixedUpdate: Queue(co, WaitKind.FixedUpdate); return;
                case WaitForSeconds w: co.waitUntil = Time.GameTimeAsDouble + w.Seconds; Queue(co, WaitKind.GameTime); return;
                case WaitForSecondsRealtime w: co.waitUntil = Time.UnscaledTimeAsDouble + w.Seconds; Queue(co, WaitKind.RealTime); return;
                case WaitUntil w: co.condition = w.Condition; Queue(co, WaitKind.Until); return;
                case WaitWhile w: co.condition = w.Condition; Queue(co, WaitKind.While); return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.waitingFor = other; Queue(co, WaitKind.Routine); return;
                case IEnumerator nested: co.stack.Push(nested); continue;
                default: Queue(co, WaitKind.NextFrame); return; // any other value waits one frame
            }
        }
    }

    void Queue(Coroutine co, WaitKind kind)
    {
        co.wait = kind;
        co.queuedFrame = Time.FrameCount;
        (kind switch { WaitKind.EndOfFrame => endOfFrame, WaitKind.FixedUpdate => fixedStep, _ => frameNext }).Add(co);
    }

    /// <summary>Resumes the routines waiting on the frame (after the per-frame updates).</summary>
    public void RunFrame()
    {
        (frame, frameNext) = (frameNext, frame);
        frameNext.Clear();
        foreach (var co in frame)
        {
            if (co.IsDone) continue;
            if (!co.Owner || !co.Owner.SceneObject.ActiveInHierarchy) { co.Stop(); continue; }
            bool ready = co.wait switch
            {
                WaitKind.NextFrame => co.queuedFrame < Time.FrameCount,
                WaitKind.GameTime => Time.GameTimeAsDouble >= co.waitUntil,
                WaitKind.RealTime => Time.UnscaledTimeAsDouble >= co.waitUntil,
                WaitKind.Until => SafeCondition(co, true),
                WaitKind.While => !SafeCondition(co, false),
                WaitKind.Routine => co.waitingFor!.IsDone,
                _ => true,
            };
            if (ready) { co.condition = null; co.waitingFor = null; Advance(co); }
            else frameNext.Add(co);
        }
        frame.Clear();
    }

    static bool SafeCondition(Coroutine co, bool onError)
    {
        try { return co.condition!(); }
        catch (Exception ex) { Log.Exception(ex, $"Routine condition on {co.Owner.Name}"); co.Stop(); return onError; }
    }

    public void RunEndOfFrame() => RunList(ref endOfFrame);
    public void RunFixed() => RunList(ref fixedStep);

    void RunList(ref List<Coroutine> list)
    {
        if (list.Count == 0) return;
        var run = list;
        list = new List<Coroutine>();
        foreach (var co in run) if (!co.IsDone) Advance(co);
    }

    public void Clear() { frame.Clear(); frameNext.Clear(); endOfFrame.Clear(); fixedStep.Clear(); }
}
