namespace Kesto.Engine;

/// <summary>One particle as the system hands it out (a copy: write changes back with SetParticles or SetTriggerParticles).
/// A particle whose remaining lifetime is 0 or less dies on the next step.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;
    /// <summary>World units a second.</summary>
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>The colour now: the start colour times the colour over lifetime.</summary>
    public Color Color;

    internal bool inZone;

    /// <summary>Share of the lifetime lived, 0 at birth and 1 at death.</summary>
    public readonly float Age01 => StartLifetime > 0f ? Mathf.Clamp01(1f - RemainingLifetime / StartLifetime) : 1f;
}

/// <summary>The trigger lists a particle system reports.</summary>
public enum ParticleTriggerEventType
{
    /// <summary>Particles that came into a zone this step.</summary>
    Enter,
    /// <summary>Particles that left every zone this step.</summary>
    Exit,
    /// <summary>Particles inside a zone.</summary>
    Inside,
}

/// <summary>What the trigger module does with the particles of one list.</summary>
public enum ParticleTriggerAction
{
    Ignore,
    /// <summary>The particles die on the next step.</summary>
    Kill,
    /// <summary>The system's scene object hears OnParticleTrigger and can fetch the list.</summary>
    Callback,
}

public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; the living ones live out their lifetime.</summary>
    StopEmitting,
    /// <summary>No new particles, and the living ones vanish at once.</summary>
    StopEmittingAndClear,
}

public enum ParticleSubEmitterType
{
    /// <summary>Emits only when triggered by index.</summary>
    Manual,
    /// <summary>Emits where a particle of the parent dies (and when triggered).</summary>
    Death,
}
