namespace Kesto.Engine;

/// <summary>A running animation of one value over a duration. Tweens play as soon as they are made and advance once per
/// frame on game time (or on unscaled time after <see cref="TweenSettings.SetUpdate{T}"/>), starting with the frame
/// after the one that made them. A finished or killed tween stays dead: it is never reused.</summary>
public abstract class Tween
{
    // Progress within a round counts as complete this close to the end, so sums of frame times land on the end.
    const double EndSlack = 1e-5;

    /// <summary>The ease of tweens that set none; the library's default is <see cref="Ease.OutQuad"/>.</summary>
    public static Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value != Ease.Unset && Enum.IsDefined(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The default ease must be a curve of the list.");
    }

    static Ease defaultEase = Ease.OutQuad;

    static Tween() => World.ResetHandlers += () => defaultEase = Ease.OutQuad;

    internal float duration, delay;
    internal double delayLeft;
    internal Ease ease = Ease.Unset;
    internal int loops = 1, completedLoops;
    internal LoopType loopType;
    internal bool unscaled, started, paused, active = true, completed;
    internal double elapsed;
    internal object? target;
    internal EngineObject? targetObject, owner;
    internal int skipFrame = -1;
    internal TweenCallback? onStart, onUpdate, onStepComplete, onComplete, onKill;
    /// <summary>The sequence that plays this tween; such a tween is not stepped on its own.</summary>
    internal Sequence? parent;

    private protected Tween(float duration, EngineObject? owner)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween cannot last less than nothing.");
        this.duration = duration;
        this.owner = owner;
        SetTargetCore(owner);
        TweenRunner.Add(this);
    }

    public float Duration => duration;
    public float Delay => delay;
    public Ease Ease => ease;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public object? Target => target;
    /// <summary>Still playing or paused: neither completed nor killed.</summary>
    public bool IsActive => active;
    public bool IsPlaying => active && !paused;
    public bool IsComplete => completed;
    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds played in the current round.</summary>
    public float Elapsed => (float)elapsed;

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end value and calls its
    /// completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (parent != null) throw new InvalidOperationException("A tween inside a sequence ends with its sequence.");
        if (complete) { Finish(); return; }
        active = false;
        Invoke(onKill);
    }

    /// <summary>Jumps to the end value and completes (an endless loop ends as if its current round were the last).</summary>
    public void Complete()
    {
        if (parent != null) throw new InvalidOperationException("A tween inside a sequence ends with its sequence.");
        if (active) Finish();
    }

    /// <summary>An empty sequence: tweens and callbacks placed on one timeline.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.Kill(target, complete);
    }

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.KillAll(complete);

    /// <summary>Whether any live tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object target) => TweenRunner.Has(target ?? throw new ArgumentNullException(nameof(target)));

    /// <summary>Number of live tweens.</summary>
    public static int ActiveCount => TweenRunner.Count;

    /// <summary>Advances every tween by hand (tools and measurements); the frame loop does this every frame.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => TweenRunner.Advance(deltaTime, unscaledDeltaTime);

    // ---- Values ----

    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Float, null);
    public static Tweener<double> To(TweenGetter<double> getter, TweenSetter<double> setter, double endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Double, null);
    public static Tweener<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Int, null);
    public static Tweener<long> To(TweenGetter<long> getter, TweenSetter<long> setter, long endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Long, null);
    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Vector2, null);
    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Vector3, null);
    public static Tweener<Quaternion> To(TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Quaternion endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Quaternion, null);
    public static Tweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Color, null);

    /// <summary>A typing tween: reveals <paramref name="endValue"/> character by character over the duration. With
    /// <paramref name="richText"/> a markup tag ("&lt;b&gt;", "&lt;color=#f00&gt;") appears whole, never cut.</summary>
    public static Tweener<string> To(TweenGetter<string> getter, TweenSetter<string> setter, string endValue, float duration, bool richText = true) =>
        new(getter, setter, endValue ?? throw new ArgumentNullException(nameof(endValue)), duration, new TextTyping(richText), null);

    // ---- Frame step ----

    internal void SetTargetCore(object? t)
    {
        target = t;
        targetObject = t as EngineObject;
    }

    /// <summary>One frame; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!active) return false;
        if (GoneTarget()) { active = false; return false; }
        if (paused || skipFrame == Time.FrameCount) return true;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > EndSlack) return true;
            dt = (float)Math.Max(0, -delayLeft); // the rest of this frame goes to the tween itself
            delayLeft = 0;
        }
        if (!started) Startup();
        if (!active) return false;
        elapsed += dt;
        if (duration <= 0f) { Finish(); return false; }
        int passed = (int)Math.Floor((elapsed + EndSlack) / duration);
        if (passed > 0)
        {
            if (loops >= 0 && completedLoops + passed >= loops) { Finish(); return false; }
            completedLoops += passed;
            elapsed = Math.Max(0, elapsed - passed * (double)duration);
            Apply(Position(completedLoops, (float)(elapsed / duration)));
            Invoke(onUpdate);
            Invoke(onStepComplete);
            return active;
        }
        Apply(Position(completedLoops, (float)(elapsed / duration)));
        Invoke(onUpdate);
        return active;
    }

    bool GoneTarget() => (owner is not null && owner.IsDestroyed) || (targetObject is not null && targetObject.IsDestroyed);

    /// <summary>Where in the tween (0 start value, 1 end value) a round is: yoyo rounds of odd number run backwards.</summary>
    float Position(int round, float fraction) => loopType == LoopType.Yoyo && (round & 1) == 1 ? 1f - fraction : fraction;

    void Startup()
    {
        started = true;
        CaptureStart();
        Invoke(onStart);
    }

    void Finish()
    {
        if (GoneTarget()) { active = false; return; }
        if (!started) Startup();
        int rounds = loops < 0 ? completedLoops + 1 : loops;
        completedLoops = rounds;
        elapsed = duration;
        active = false;
        completed = true;
        Apply(loopType == LoopType.Yoyo && (rounds & 1) == 0 ? 0f : 1f);
        Invoke(onUpdate);
        Invoke(onStepComplete);
        Invoke(onComplete);
        Invoke(onKill);
    }

    // ---- Inside a sequence ----

    /// <summary>Seconds from the start of the delay to the end of the last round.</summary>
    internal double FullDuration => delay + (double)duration * loops;

    /// <summary>Shows the tween as it is <paramref name="time"/> seconds after its place on a sequence's timeline; the
    /// completion callback runs each time the end is reached from before it.</summary>
    internal void Goto(double time)
    {
        if (GoneTarget()) return;
        double local = time - delay;
        if (local < 0)
        {
            if (started) { Apply(0f); completed = false; }
            return;
        }
        if (!started) Startup();
        double total = (double)duration * loops;
        if (duration <= 0f || local >= total - EndSlack)
        {
            completedLoops = loops;
            Apply(loopType == LoopType.Yoyo && (loops & 1) == 0 ? 0f : 1f);
            Invoke(onUpdate);
            if (completed) return;
            completed = true;
            Invoke(onStepComplete);
            Invoke(onComplete);
            return;
        }
        completed = false;
        int round = (int)(local / duration);
        completedLoops = round;
        Apply(Position(round, (float)((local - round * (double)duration) / duration)));
        Invoke(onUpdate);
    }

    /// <summary>Maps the position (0..1) through the ease.</summary>
    private protected float Eased(float position) => EaseCurve.Evaluate(ease, position);

    private protected abstract void CaptureStart();
    /// <summary>Sets the value for a position in [0, 1]; 0 and 1 give the start and end values exactly.</summary>
    private protected abstract void Apply(float position);

    static void Invoke(TweenCallback? cb) => cb?.Invoke();
}
