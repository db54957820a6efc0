using Kesto.Engine;

/// <summary>Fires the particle system's first sub-emitter every <see cref="m_Interval"/> seconds; a long frame's
/// surplus carries over to the next.</summary>
public class StartPanelParticle : MonoBehaviour
{
    ParticleSystem? ps;
    float m_Timer;
    public float m_Interval = 1f;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        m_Timer += Time.DeltaTime;
        if (m_Timer < m_Interval) return;
        ps?.TriggerSubEmitter(0);
        m_Timer -= m_Interval;
    }
}
