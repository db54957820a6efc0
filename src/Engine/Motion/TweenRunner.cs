namespace Kesto.Engine;

/// <summary>Keeps the live tweens and advances them once per frame, after the late steps. Steady-state frames allocate
/// nothing: the list is compacted in place.</summary>
internal static class TweenRunner
{
    static readonly List<Tween> tweens = new(64);
    static bool advancing;
    static readonly FrameService service = new(FramePhase.PostLateUpdate, FrameStep, Reset);

    public static int Count
    {
        get { int n = 0; foreach (var t in tweens) if (t.active && t.parent == null) n++; return n; }
    }

    public static void Add(Tween t)
    {
        service.Ensure();
        // Made inside a frame: it first moves in the next one.
        if (World.InFrame) t.skipFrame = Time.FrameCount;
        tweens.Add(t);
    }

    static void FrameStep() => Advance(Time.DeltaTime, Time.UnscaledDeltaTime);

    public static void Advance(float dt, float unscaledDt)
    {
        if (advancing) return;
        advancing = true;
        try
        {
            // Tweens made during the pass are kept but wait for the next frame.
            int count = tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (t.parent != null) continue; // its sequence steps it
                try { t.Advance(t.unscaled ? unscaledDt : dt); }
                catch (Exception ex)
                {
                    t.active = false;
                    Log.Exception(ex, $"Tween on {Describe(t.target)}");
                }
            }
            Compact();
        }
        finally { advancing = false; }
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!t.active || t.parent != null) continue;
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    public static int Kill(object target, bool complete)
    {
        int n = 0;
        // Index loop: a completion callback may start new tweens of the same target, which must live on.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent != null || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        if (!advancing) Compact();
        return n;
    }

    public static int KillAll(bool complete)
    {
        int n = 0, count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            if (!tweens[i].active || tweens[i].parent != null) continue;
            tweens[i].Kill(complete);
            n++;
        }
        if (!advancing) Compact();
        return n;
    }

    public static bool Has(object target)
    {
        foreach (var t in tweens) if (t.active && t.parent == null && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    static string Describe(object? target) => target switch
    {
        null => "no target",
        EngineObject eo => eo.IsDestroyed ? "a destroyed object" : eo.Name,
        _ => target.GetType().Name,
    };

    static void Reset()
    {
        tweens.Clear();
        advancing = false;
    }
}
