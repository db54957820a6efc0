namespace Kesto.Engine;

/// <summary>A simple particle simulation on a scene object: particles are born at the system's position, fly in a
/// straight line (with gravity), change colour over their lifetime and die when it runs out. Systems step once a
/// frame after the per-frame updates, on game time; a system on an inactive object stops and drops its particles,
/// and one with <see cref="PlayOnAwake"/> plays again when its object becomes active.</summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartLifetime = 5f;
    public float StartSpeed = 5f;
    public float StartSize = 1f;
    public Color StartColor = Color.white;
    /// <summary>Share of <see cref="Physics2D.Gravity"/> the particles fall with.</summary>
    public float GravityModifier;
    public int MaxParticles = 1000;
    /// <summary>Seed of the system's random numbers; 0 takes one from the object.</summary>
    public int RandomSeed;
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public TriggerModule Trigger = new();
    public List<SubEmitter> SubEmitters = new();

    [NonSerialized] readonly List<Particle> particles = new();
    [NonSerialized] readonly List<int> enter = new(), exit = new(), inside = new();
    [NonSerialized] Random? random;
    [NonSerialized] bool playing, emitting, paused, wasActive, everStepped, touched;
    [NonSerialized] float time, emitCarry;

    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => emitting && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused && particles.Count == 0;
    /// <summary>Emitting or with living particles.</summary>
    public bool IsAlive => emitting || particles.Count > 0;
    public int ParticleCount => particles.Count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => time;
    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    /// <summary>Every live particle system, in the order they were made (the window draws from it).</summary>
    public static IReadOnlyList<ParticleSystem> All => ParticleSystems.All;

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.touched = true;
            if (ps.paused) { ps.paused = false; continue; }
            if (ps.playing) continue;
            ps.playing = ps.emitting = true;
            ps.time = 0f;
            ps.emitCarry = 0f;
            ps.FireBursts(-1f, 0f);
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.touched = true;
            ps.playing = ps.emitting = ps.paused = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.ClearOwn();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) if (ps.playing) ps.paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.ClearOwn();
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(null);
    }

    /// <summary>Copies the living particles into <paramref name="into"/> (cleared first); returns how many.</summary>
    public int GetParticles(List<Particle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(particles);
        return into.Count;
    }

    /// <summary>Replaces the living particles by <paramref name="from"/>.</summary>
    public void SetParticles(List<Particle> from)
    {
        ArgumentNullException.ThrowIfNull(from);
        particles.Clear();
        for (int i = 0; i < from.Count && i < MaxParticles; i++) particles.Add(from[i]);
    }

    /// <summary>Inside OnParticleTrigger: copies the particles of one trigger list into <paramref name="into"/> (cleared
    /// first); returns how many. Outside it the lists are empty.</summary>
    public int GetTriggerParticles(ParticleTriggerEventType type, List<Particle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var i in List(type)) into.Add(particles[i]);
        return into.Count;
    }

    /// <summary>Writes changed particles of a trigger list back, in the order GetTriggerParticles gave them.</summary>
    public void SetTriggerParticles(ParticleTriggerEventType type, List<Particle> from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var list = List(type);
        for (int k = 0; k < list.Count && k < from.Count; k++)
        {
            var p = from[k];
            p.inZone = particles[list[k]].inZone;
            particles[list[k]] = p;
        }
    }

    /// <summary>Makes sub-emitter <paramref name="index"/> emit at every living particle of this system.</summary>
    public void TriggerSubEmitter(int index)
    {
        if ((uint)index >= (uint)SubEmitters.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The particle system {Name} has {SubEmitters.Count} sub-emitters.");
        var sub = SubEmitters[index];
        foreach (var p in particles.ToArray()) EmitSub(sub, p.Position);
    }

    // ---- Simulation ----

    internal override void OnAttached() => ParticleSystems.Add(this);
    internal override void OnDestroyedInternal() => ParticleSystems.Remove(this);

    internal void Step(float dt)
    {
        bool active = SceneObject.ActiveInHierarchy;
        if (!active)
        {
            if (wasActive || !everStepped) { playing = emitting = paused = false; ClearOwn(); }
            wasActive = false;
            everStepped = true;
            return;
        }
        // Played or stopped by hand before its first step: that choice stands over play-on-awake.
        if (!wasActive && PlayOnAwake && (everStepped || !touched)) { playing = false; paused = false; Play(false); }
        wasActive = everStepped = true;
        if (paused) return;

        Age(dt);
        if (emitting) EmitOver(dt);
        if (playing && !emitting && particles.Count == 0) playing = false;
        if (Trigger.Enabled) Sort();
    }

    void Age(float dt)
    {
        var gravity = (Vector3)Physics2D.Gravity * (GravityModifier * dt);
        int w = 0;
        for (int r = 0; r < particles.Count; r++)
        {
            var p = particles[r];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) { Died(p); continue; }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Color = ColorOverLifetime.Enabled ? p.StartColor * Color.Lerp(ColorOverLifetime.Start, ColorOverLifetime.End, p.Age01) : p.StartColor;
            particles[w++] = p;
        }
        particles.RemoveRange(w, particles.Count - w);
    }

    void Died(Particle p)
    {
        foreach (var sub in SubEmitters)
            if (sub.Type == ParticleSubEmitterType.Death) EmitSub(sub, p.Position);
    }

    void EmitOver(float dt)
    {
        float before = time;
        time += dt;
        if (Emission.Enabled)
        {
            emitCarry += Emission.RateOverTime * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn(null);
        }
        if (time < Duration) { FireBursts(before, time); return; }
        FireBursts(before, Duration);
        if (!Looping) { emitting = false; time = Duration; return; }
        // The next cycle starts over with its own bursts.
        time -= Duration;
        if (Duration > 0f) FireBursts(-1f, time);
    }

    void FireBursts(float after, float upTo)
    {
        if (!Emission.Enabled) return;
        foreach (var b in Emission.Bursts)
            if (b.Time > after && b.Time <= upTo)
                for (int i = 0; i < b.Count; i++) Spawn(null);
    }

    void EmitSub(SubEmitter sub, Vector3 at)
    {
        if (sub.System == null || sub.System.IsDestroyed || ReferenceEquals(sub.System, this)) return;
        for (int i = 0; i < sub.EmitCount; i++) sub.System.Spawn(at);
    }

    void Spawn(Vector3? at)
    {
        if (particles.Count >= MaxParticles) return;
        random ??= new Random(RandomSeed != 0 ? RandomSeed : InstanceId);
        var origin = at ?? Transform.Position;
        float a = (float)(random.NextDouble() * 2 * Math.PI), d = Shape.Radius * MathF.Sqrt((float)random.NextDouble());
        origin += new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0f);
        float spread = ((float)random.NextDouble() - 0.5f) * Shape.Angle;
        var dir = Transform.Rotation * (Quaternion.AngleAxis(spread, Vector3.forward) * Shape.Direction.normalized);
        particles.Add(new Particle
        {
            Position = origin,
            Velocity = dir * StartSpeed,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
            StartSize = StartSize,
            StartColor = StartColor,
            Color = ColorOverLifetime.Enabled ? StartColor * ColorOverLifetime.Start : StartColor,
        });
    }

    /// <summary>Sorts the particles into the trigger lists, applies the kill actions and reports the callback lists.</summary>
    void Sort()
    {
        enter.Clear(); exit.Clear(); inside.Clear();
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            bool now = InAnyZone(p.Position);
            if (now && !p.inZone) enter.Add(i);
            if (!now && p.inZone) exit.Add(i);
            if (now) inside.Add(i);
            if (now != p.inZone) { p.inZone = now; particles[i] = p; }
        }
        bool report = false;
        report |= Act(Trigger.Enter, enter);
        report |= Act(Trigger.Exit, exit);
        report |= Act(Trigger.Inside, inside);
        if (report) ParticleSystems.ReportTrigger(this);
        enter.Clear(); exit.Clear(); inside.Clear();
    }

    bool Act(ParticleTriggerAction action, List<int> list)
    {
        if (list.Count == 0) return false;
        if (action == ParticleTriggerAction.Kill)
            foreach (var i in list) { var p = particles[i]; p.RemainingLifetime = 0f; particles[i] = p; }
        if (action != ParticleTriggerAction.Callback) list.Clear();
        return action == ParticleTriggerAction.Callback;
    }

    bool InAnyZone(Vector3 position)
    {
        foreach (var z in Trigger.Zones)
            if (z != null && !z.IsDestroyed && z.IsActiveAndEnabled && z.OverlapPoint(position)) return true;
        return false;
    }

    List<int> List(ParticleTriggerEventType type) => type switch
    {
        ParticleTriggerEventType.Enter => enter,
        ParticleTriggerEventType.Exit => exit,
        _ => inside,
    };

    void ClearOwn()
    {
        particles.Clear();
        emitCarry = 0f;
    }

    IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };
}
