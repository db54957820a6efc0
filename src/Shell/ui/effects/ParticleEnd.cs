using Kesto.Engine;

/// <summary>Kills the particles that enter a trigger zone and reports each trigger report once.</summary>
public class ParticleEnd : MonoBehaviour
{
    ParticleSystem? ps;
    readonly List<Particle> inside = new();
    public Action? ParticleEndEvent;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        if (ps != null && !ps.IsPlaying) SceneObject.SetActive(false);
    }

    protected override void OnParticleTrigger()
    {
        ps ??= GetComponent<ParticleSystem>();
        ParticleTriggers.KillInside(ps!, inside, null);
        ParticleEndEvent?.Invoke();
    }
}
