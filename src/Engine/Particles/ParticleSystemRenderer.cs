namespace Kesto.Engine;

/// <summary>How the window draws the particles of the particle system on the same scene object.</summary>
public sealed class ParticleSystemRenderer : Component
{
    /// <summary>The material the particles are drawn with; effects set its properties (a clip rectangle, a fade).</summary>
    public Material? Material;
    /// <summary>Drawn after lower orders.</summary>
    public int SortingOrder;

    public ParticleSystem? System => GetComponent<ParticleSystem>();
}
