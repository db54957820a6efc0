namespace Kesto.Engine;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>How many particles are born: a steady rate and bursts.</summary>
[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
}

/// <summary>Where particles are born and where they head: in a circle of <see cref="Radius"/> round the system's position,
/// along <see cref="Direction"/> (turned with the system's rotation), spread by up to half of <see cref="Angle"/>
/// degrees either way in the x-y plane.</summary>
[Serializable]
public sealed class ShapeModule
{
    public float Radius;
    public float Angle = 25f;
    public Vector3 Direction = Vector3.up;
}

/// <summary>A colour the start colour is multiplied by, from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    public Color Start = Color.white;
    public Color End = new(1f, 1f, 1f, 0f);
}

/// <summary>Trigger zones: the 2D colliders whose shapes sort particles into the enter, exit and inside lists.</summary>
[Serializable]
public sealed class TriggerModule
{
    public bool Enabled;
    public List<Collider2D> Zones = new();
    public ParticleTriggerAction Enter = ParticleTriggerAction.Ignore;
    public ParticleTriggerAction Exit = ParticleTriggerAction.Ignore;
    public ParticleTriggerAction Inside = ParticleTriggerAction.Callback;
}

/// <summary>A particle system that emits on behalf of another.</summary>
[Serializable]
public sealed class SubEmitter
{
    public ParticleSystem? System;
    public ParticleSubEmitterType Type = ParticleSubEmitterType.Manual;
    /// <summary>Particles the sub-emitter emits at each place it is triggered.</summary>
    public int EmitCount = 1;
}
