namespace Kesto.Engine;

/// <summary>Plays the states of an <see cref="AnimatorController"/>, one per layer, on game time (or unscaled time).
/// Each frame, after the per-frame updates, every layer moves on, its clip's curves set the values they drive and the
/// clip's marked moments passed call their methods by name on the behaviours of this scene object.</summary>
public sealed class Animator : Behaviour
{
    AnimatorController? controller;
    float speed = 1f;
    /// <summary>Run on real frame time, ignoring the time scale.</summary>
    public bool UnscaledTime;

    [NonSerialized] Playback[]? layers;
    [NonSerialized] Dictionary<CurveBinding, CurveTarget?>? targets;
    [NonSerialized] HashSet<object>? warned;
    [NonSerialized] readonly List<(double at, AnimationEvent e)> due = new();

    sealed class Playback
    {
        public AnimatorState? State;
        public double Time;
        public bool Fresh;
        public int Version;
    }

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; layers = null; targets = null; }
    }

    /// <summary>Multiplies the speed of every layer.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "The speed must be a number.") : value;
    }

    public int LayerCount => controller?.Layers.Count ?? 0;

    public string GetLayerName(int layer) => controller!.Layers[CheckLayer(layer)].Name;

    public bool HasState(int layer, string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        return controller != null && (uint)layer < (uint)controller.Layers.Count && controller.Layers[layer].Find(stateName) != null;
    }

    /// <summary>Plays the state <paramref name="stateName"/> on <paramref name="layer"/> (-1: the first layer that has it) from
    /// <paramref name="normalizedTime"/> (0 its start, 1 its end). Without a time, a state already playing goes on and
    /// another starts at 0. A name that no layer has is logged as a warning and nothing changes.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var all = Playbacks();
        AnimatorState? state = null;
        int index = -1;
        if (layer < 0)
        {
            for (int i = 0; i < all.Length && state == null; i++) { state = controller!.Layers[i].Find(stateName); index = i; }
        }
        else if (layer < all.Length) { state = controller!.Layers[layer].Find(stateName); index = layer; }
        if (state == null)
        {
            Log.Warning(layer >= all.Length
                ? $"Animator on {Name}: there is no layer {layer} to play the state \"{stateName}\" on."
                : $"Animator on {Name}: there is no state \"{stateName}\" to play.");
            return;
        }
        var p = all[index];
        if (float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(p.State, state)) return;
        Start(p, state, float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime) ? 0f : normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var p = Playbacks()[CheckLayer(layer)];
        if (p.State == null) return default;
        float len = LengthOf(p.State);
        return new AnimatorStateInfo(p.State.Name, (float)(p.Time / len), p.State.Clip?.Length ?? 0f, p.State.Speed, p.State.Clip?.Loop ?? false);
    }

    protected override void OnEnable() => AnimatorSystem.Add(this);
    protected override void OnDisable() => AnimatorSystem.Remove(this);

    // ---- Frame step ----

    internal void Advance(float gameDt, float unscaledDt)
    {
        if (controller == null) return;
        float dt = (UnscaledTime ? unscaledDt : gameDt) * speed;
        var all = Playbacks();
        for (int i = 0; i < all.Length; i++)
        {
            var p = all[i];
            if (p.State == null) continue;
            double from = p.Time;
            bool fresh = p.Fresh;
            p.Fresh = false;
            p.Time = Math.Max(0, p.Time + dt * p.State.Speed);
            var clip = p.State.Clip;
            if (clip == null) continue;
            Sample(clip, p.Time);
            FireEvents(p, clip, from, p.Time, fresh);
        }
    }

    Playback[] Playbacks()
    {
        if (controller == null) return Array.Empty<Playback>();
        if (layers == null || layers.Length != controller.Layers.Count)
        {
            layers = new Playback[controller.Layers.Count];
            for (int i = 0; i < layers.Length; i++)
            {
                layers[i] = new Playback();
                var def = controller.Layers[i].DefaultState;
                var s = def == null ? null : controller.Layers[i].Find(def);
                if (s != null) Start(layers[i], s, 0f);
            }
        }
        return layers;
    }

    int CheckLayer(int layer)
    {
        if ((uint)layer >= (uint)LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The animator has {LayerCount} layers.");
        return layer;
    }

    static float LengthOf(AnimatorState s) => s.Clip is { Length: > 0f } c ? c.Length : 1f;

    static void Start(Playback p, AnimatorState state, float normalizedTime)
    {
        p.State = state;
        p.Time = Math.Max(0f, normalizedTime) * (double)LengthOf(state);
        p.Fresh = true;
        p.Version++;
    }

    void Sample(AnimationClip clip, double time)
    {
        if (clip.Curves.Count == 0) return;
        float local = LocalTime(clip, time);
        targets ??= new();
        foreach (var b in clip.Curves)
        {
            if (!targets.TryGetValue(b, out var target) || target is { IsLive: false })
            {
                target = CurveTarget.Resolve(Transform, b, out var problem);
                targets[b] = target;
                if (target == null && (warned ??= new()).Add(b))
                    Log.Warning($"Animator on {Name}: the clip \"{clip.Name}\" drives {b.Component}.{b.Member}, but there is {problem}.");
            }
            if (target == null) continue;
            try { target.Set(b.Curve.Evaluate(local)); }
            catch (Exception ex) { Log.Exception(ex, $"Animator on {Name}, clip \"{clip.Name}\""); }
        }
    }

    static float LocalTime(AnimationClip clip, double time)
    {
        if (clip.Length <= 0f) return 0f;
        if (!clip.Loop) return (float)Math.Min(time, clip.Length);
        return (float)(time % clip.Length);
    }

    /// <summary>Calls the marked moments passed between two times, in their order; a moment that plays another state
    /// on this layer ends the list.</summary>
    void FireEvents(Playback p, AnimationClip clip, double from, double to, bool includeFrom)
    {
        if (clip.Events.Count == 0 || to < from) return;
        due.Clear();
        double len = clip.Length;
        foreach (var e in clip.Events)
        {
            if (!clip.Loop || len <= 0)
            {
                double at = Math.Min(e.Time, len);
                if (In(at, from, Math.Min(to, len), includeFrom)) due.Add((at, e));
                continue;
            }
            // Every round passes the moment once; a frame longer than many rounds calls it at most 100 times.
            long k0 = Math.Max(0, (long)Math.Floor((from - e.Time) / len)), k1 = (long)Math.Floor((to - e.Time) / len);
            for (long k = k0; k <= k1 && k < k0 + 100; k++)
            {
                double at = e.Time + k * len;
                if (In(at, from, to, includeFrom)) due.Add((at, e));
            }
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.at.CompareTo(b.at));
        int version = p.Version;
        foreach (var (_, e) in due.ToArray())
        {
            if (IsDestroyed || p.Version != version) return;
            int called = SceneObject.SendMessage(e.FunctionName, e.Parameter);
            if (called == 0 && (warned ??= new()).Add(e))
                Log.Warning($"Animator on {Name}: the clip \"{clip.Name}\" calls {e.FunctionName} at {e.Time:0.###} s, but no behaviour of {Name} has that method.");
        }
    }

    static bool In(double at, double from, double to, bool includeFrom) => (includeFrom ? at >= from : at > from) && at <= to;
}
