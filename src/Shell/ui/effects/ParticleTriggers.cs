using Kesto.Engine;

/// <summary>The trigger handling the particle effects share.</summary>
internal static class ParticleTriggers
{
    /// <summary>Ends the life of every particle inside a trigger zone, with <paramref name="each"/> run per particle.</summary>
    public static void KillInside(ParticleSystem ps, List<Particle> inside, Action? each)
    {
        ps.GetTriggerParticles(ParticleTriggerEventType.Inside, inside);
        for (int i = 0; i < inside.Count; i++)
        {
            var p = inside[i];
            p.RemainingLifetime = 0f;
            inside[i] = p;
            each?.Invoke();
        }
        ps.SetTriggerParticles(ParticleTriggerEventType.Inside, inside);
    }
}
