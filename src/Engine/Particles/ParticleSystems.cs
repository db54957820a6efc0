namespace Kesto.Engine;

/// <summary>Steps every particle system once a frame, after the per-frame updates and the animators.</summary>
internal static class ParticleSystems
{
    static readonly List<ParticleSystem> systems = new();
    static readonly FrameService service = new(FramePhase.PostUpdate, Step, systems.Clear);

    public static void Add(ParticleSystem ps) { service.Ensure(); systems.Add(ps); }

    /// <summary>Every live system, in the order they were made.</summary>
    public static IReadOnlyList<ParticleSystem> All => systems;
    public static void Remove(ParticleSystem ps) => systems.Remove(ps);

    static void Step()
    {
        float dt = Time.DeltaTime;
        foreach (var ps in systems.ToArray())
        {
            if (ps.IsDestroyed) continue;
            try { ps.Step(dt); }
            catch (Exception ex) { Log.Exception(ex, $"Particle system on {ps.Name}"); }
        }
    }

    /// <summary>Calls OnParticleTrigger on the behaviours of the system's scene object.</summary>
    public static void ReportTrigger(ParticleSystem ps)
    {
        foreach (var c in ps.SceneObject.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed || (b.steps & Steps.OnParticleTrigger) == 0) continue;
            try { b.CallOnParticleTrigger(); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.OnParticleTrigger on {ps.Name}"); }
        }
    }
}
