using System.Collections.Concurrent;

namespace Kesto.Engine;

/// <summary>Points in the frame where engine services hook in.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, after queued main-thread work: input, loaders.</summary>
    EarlyUpdate,
    /// <summary>After each physics step: contacts.</summary>
    Physics,
    /// <summary>After the per-frame updates and repeated calls, before routines resume.</summary>
    PostUpdate,
    /// <summary>After the late steps: tweens, animators.</summary>
    PostLateUpdate,
    /// <summary>After the end-of-frame routines and before destructions: canvases rebuild their layout.</summary>
    EndOfFrame,
}

/// <summary>The engine's frame driver and the owner of every live object. The driver (the window, or a test) calls
/// <see cref="Step"/> once per frame with the frame's duration.</summary>
public static class World
{
    static readonly List<Behaviour?> updates = new(), fixeds = new(), lates = new(), guis = new();
    static int holesU, holesF, holesL, holesG;
    static readonly List<Behaviour> pendingStart = new();
    static readonly List<(EngineObject obj, double at)> destroyQueue = new();
    static readonly ConcurrentQueue<Action> posted = new();
    static readonly Dictionary<FramePhase, List<Action>> hooks = new();
    // Snapshots of the hook lists, rebuilt only when a list changes, so a frame allocates nothing for them.
    static readonly Dictionary<FramePhase, Action[]> hookSnapshots = new();
    static double fixedAccumulator;
    static int mainThreadId = Environment.CurrentManagedThreadId;

    internal static readonly RoutineScheduler Routines = new();
    internal static readonly InvokeScheduler Invokes = new();

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool InFrame { get; private set; }
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes the calling thread the main thread (the driver calls this once).</summary>
    public static void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action work) => posted.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public static void AddHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!hooks.TryGetValue(phase, out var list)) hooks[phase] = list = new();
        list.Add(hook);
        hookSnapshots.Remove(phase);
    }

    public static void RemoveHook(FramePhase phase, Action hook)
    {
        if (hooks.TryGetValue(phase, out var list) && list.Remove(hook)) hookSnapshots.Remove(phase);
    }

    /// <summary>Runs one whole frame of <paramref name="duration"/> real seconds.</summary>
    public static void Step(float duration)
    {
        if (duration < 0f || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A frame cannot last less than nothing.");
        if (InFrame) throw new InvalidOperationException("Step was called from inside a frame.");
        InFrame = true;
        Application.IsPlaying = true;
        try
        {
            Time.frameCount++;
            Time.unscaledDeltaTime = duration;
            Time.deltaTime = duration * Time.TimeScale;
            Time.unscaledTime += duration;
            Time.gameTime += Time.deltaTime;

            SceneManager.RunPending();
            DrainPosted();
            RunHooks(FramePhase.EarlyUpdate);
            RunStarts();
            RunPhysics();
            RunStarts();
            RunList(updates, static b => b.CallUpdate());
            Invokes.Run();
            RunHooks(FramePhase.PostUpdate);
            Routines.RunFrame();
            RunList(lates, static b => b.CallLateUpdate());
            RunHooks(FramePhase.PostLateUpdate);
            RunList(guis, static b => b.CallOnGUI());
            Routines.RunEndOfFrame();
            RunHooks(FramePhase.EndOfFrame);
            RunDestroys();
            Compact();
        }
        finally { InFrame = false; }
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal duration.</summary>
    public static void Run(int frames, float duration)
    {
        for (int i = 0; i < frames; i++) Step(duration);
    }

    static void DrainPosted()
    {
        // Work posted while draining runs next frame, so a worker cannot starve the frame.
        int n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var work)) Guard(work, "Main-thread work");
    }

    static void RunHooks(FramePhase phase)
    {
        if (!hookSnapshots.TryGetValue(phase, out var snapshot))
        {
            if (!hooks.TryGetValue(phase, out var list) || list.Count == 0) return;
            hookSnapshots[phase] = snapshot = list.ToArray();
        }
        foreach (var h in snapshot)
        {
            try { h(); } catch (Exception ex) { Log.Exception(ex, $"Frame hook ({phase})"); }
        }
    }

    static void RunPhysics()
    {
        fixedAccumulator += Time.deltaTime;
        float step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        int n = 0;
        while (fixedAccumulator + 1e-9 >= step)
        {
            fixedAccumulator -= step;
            if (++n > Time.MaximumFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            Time.fixedTime += step;
            Time.inFixedStep = true;
            try
            {
                RunList(fixeds, static b => b.CallFixedUpdate());
                Routines.RunFixed();
                RunHooks(FramePhase.Physics);
            }
            finally { Time.inFixedStep = false; }
        }
    }

    static void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.started) { b.startQueued = false; continue; }
            if (!b.IsActiveAndEnabled) { b.startQueued = false; continue; } // queued again when enabled
            b.startQueued = false;
            b.started = true;
            if ((b.steps & Steps.Start) != 0) Guard(b, static x => x.CallStart(), "Start");
        }
    }

    static void RunList(List<Behaviour?> list, Action<Behaviour> call)
    {
        // Behaviours added during the pass wait for the next frame.
        int count = list.Count;
        // A listed behaviour that has not started is waiting in pendingStart; with none waiting, the pass need not
        // read each behaviour's flag (a cache line of its own in a large scene).
        bool allStarted = pendingStart.Count == 0;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || (!allStarted && !b.started)) continue;
            try { call(b); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} on {SafeName(b)}"); }
        }
    }

    static string SafeName(Component c) => c.IsAttached ? c.SceneObject.Name : "?";

    static void Guard(Action a, string what)
    {
        try { a(); } catch (Exception ex) { Log.Exception(ex, what); }
    }

    static void Guard(Behaviour b, Action<Behaviour> a, string step)
    {
        try { a(b); } catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{step} on {SafeName(b)}"); }
    }

    // ---- Lifecycle bookkeeping ----

    internal static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (!c.SceneObject.ActiveInHierarchy) return;
        Awaken(b);
        if (b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    static void Awaken(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        if ((b.steps & Steps.Awake) != 0) Guard(b, static x => x.CallAwake(), "Awake");
    }

    static void Enable(Behaviour b)
    {
        if (b.enabledCalled || b.IsDestroyed) return;
        b.enabledCalled = true;
        if ((b.steps & Steps.Update) != 0) Register(updates, ref b.updateSlot, b);
        if ((b.steps & Steps.FixedUpdate) != 0) Register(fixeds, ref b.fixedSlot, b);
        if ((b.steps & Steps.LateUpdate) != 0) Register(lates, ref b.lateSlot, b);
        if ((b.steps & Steps.OnGUI) != 0) Register(guis, ref b.guiSlot, b);
        if (!b.started && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
        if ((b.steps & Steps.OnEnable) != 0) Guard(b, static x => x.CallOnEnable(), "OnEnable");
    }

    static void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Unregister(updates, ref b.updateSlot, ref holesU);
        Unregister(fixeds, ref b.fixedSlot, ref holesF);
        Unregister(lates, ref b.lateSlot, ref holesL);
        Unregister(guis, ref b.guiSlot, ref holesG);
        if ((b.steps & Steps.OnDisable) != 0) Guard(b, static x => x.CallOnDisable(), "OnDisable");
    }

    static void Register(List<Behaviour?> list, ref int slot, Behaviour b)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(b);
    }

    static void Unregister(List<Behaviour?> list, ref int slot, ref int holes)
    {
        if (slot < 0) return;
        list[slot] = null;
        slot = -1;
        holes++;
    }

    static void Compact()
    {
        CompactList(updates, ref holesU, static (b, i) => b.updateSlot = i);
        CompactList(fixeds, ref holesF, static (b, i) => b.fixedSlot = i);
        CompactList(lates, ref holesL, static (b, i) => b.lateSlot = i);
        CompactList(guis, ref holesG, static (b, i) => b.guiSlot = i);
    }

    static void CompactList(List<Behaviour?> list, ref int holes, Action<Behaviour, int> setSlot)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.IsAttached || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) { Awaken(b); Enable(b); }
        else Disable(b);
    }

    internal static void OnObjectActivated(SceneObject so)
    {
        foreach (var c in so.components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            Awaken(b);
            if (b.Enabled && so.ActiveInHierarchy) Enable(b);
        }
    }

    internal static void OnObjectDeactivated(SceneObject so)
    {
        foreach (var c in so.components.ToArray())
        {
            if (c is not Behaviour b) continue;
            Disable(b);
            b.StopAllCoroutines();
        }
    }

    // ---- Destruction ----

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        destroyQueue.Add((obj, Time.gameTime + Math.Max(0f, delay)));
    }

    static void RunDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // One pass keeps what is not due yet in order, so many destructions in a frame stay linear.
        var due = new List<EngineObject>();
        int keep = 0;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var entry = destroyQueue[i];
            if (entry.at <= Time.gameTime + 1e-9) due.Add(entry.obj);
            else destroyQueue[keep++] = entry;
        }
        destroyQueue.RemoveRange(keep, destroyQueue.Count - keep);
        foreach (var o in due) DestroyNow(o);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyTree(so); break;
            case Transform t: DestroyTree(t.SceneObject); break; // a transform goes with its object
            case Component c: DestroyComponent(c); break;
            default: obj.IsDestroyed = true; obj.OnDestroyedInternal(); break;
        }
    }

    static void DestroyTree(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        foreach (var so in all)
            foreach (var c in so.components.ToArray())
                if (c is Behaviour b) { Disable(b); b.StopAllCoroutines(); Invokes.Cancel(b, null); }
        foreach (var so in all)
            foreach (var c in so.components.ToArray())
                if (c is Behaviour b && b.awoken && (b.steps & Steps.OnDestroy) != 0) Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
        root.Transform.DetachForDestroy();
        foreach (var so in all)
        {
            foreach (var c in so.components) { c.IsDestroyed = true; c.OnDestroyedInternal(); }
            so.IsDestroyed = true;
            so.OnDestroyedInternal();
        }
    }

    static void Collect(SceneObject so, List<SceneObject> all)
    {
        all.Add(so);
        foreach (var c in so.Transform.children) Collect(c.SceneObject, all);
    }

    static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
            b.StopAllCoroutines();
            Invokes.Cancel(b, null);
            if (b.awoken && (b.steps & Steps.OnDestroy) != 0) Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
        }
        if (c.IsAttached) c.SceneObject.components.Remove(c);
        c.IsDestroyed = true;
        c.OnDestroyedInternal();
    }

    // ---- Queries ----

    /// <summary>Live components of the type on active scene objects of the loaded scenes, scene by scene, depth first.</summary>
    internal static IEnumerable<EngineObject> EnumerateLiveComponents(Type type, bool includeInactive)
    {
        foreach (var scene in SceneManager.LoadedScenesWithPersistent())
            foreach (var root in scene.GetRootObjects())
                foreach (var c in root.GetComponentsInChildren<Component>(includeInactive))
                    if (type.IsInstanceOfType(c)) yield return c;
    }

    /// <summary>Every live behaviour on an active object, for the application-wide steps.</summary>
    static List<Behaviour> ActiveBehaviours() =>
        EnumerateLiveComponents(typeof(Behaviour), false).Cast<Behaviour>().Where(b => b.Enabled && b.awoken).ToList();

    // ---- Application-wide steps ----

    /// <summary>Reports that the application gained or lost focus.</summary>
    public static void SetFocus(bool focused)
    {
        Application.IsFocused = focused;
        foreach (var b in ActiveBehaviours())
            if ((b.steps & Steps.OnApplicationFocus) != 0) Guard(b, x => x.CallOnApplicationFocus(focused), "OnApplicationFocus");
    }

    public static void SetPaused(bool paused)
    {
        foreach (var b in ActiveBehaviours())
            if ((b.steps & Steps.OnApplicationPause) != 0) Guard(b, x => x.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Reports that the scene object is no longer seen by any camera.</summary>
    public static void ReportBecameInvisible(SceneObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        foreach (var c in so.components.ToArray())
            if (c is Behaviour b && b.awoken && (b.steps & Steps.OnBecameInvisible) != 0) Guard(b, static x => x.CallOnBecameInvisible(), "OnBecameInvisible");
    }

    /// <summary>The application-quit step on every behaviour, then an orderly shutdown: every object is destroyed.</summary>
    public static void Quit()
    {
        foreach (var b in ActiveBehaviours())
            if ((b.steps & Steps.OnApplicationQuit) != 0) Guard(b, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
        Application.IsPlaying = false;
        foreach (var scene in SceneManager.LoadedScenesWithPersistent().ToArray())
            foreach (var root in scene.GetRootObjects()) DestroyNow(root);
    }

    /// <summary>Forgets every object, scene, hook, queued work and log sink, and resets time and screen: a fresh engine.</summary>
    public static void Reset()
    {
        updates.Clear(); fixeds.Clear(); lates.Clear(); guis.Clear();
        holesU = holesF = holesL = holesG = 0;
        pendingStart.Clear(); destroyQueue.Clear(); hooks.Clear(); hookSnapshots.Clear();
        while (posted.TryDequeue(out _)) { }
        fixedAccumulator = 0;
        Routines.Clear(); Invokes.Clear();
        Time.Reset(); Screen.Reset(); Application.Reset();
        SceneManager.Reset();
        Log.ClearSinks();
        Log.MinimumLevel = LogLevel.Info;
        InFrame = false;
        BindMainThread();
        ResetHandlers?.Invoke();
    }

    /// <summary>Engine services that keep state of their own register here to be reset with the world.</summary>
    public static event Action? ResetHandlers;
}
