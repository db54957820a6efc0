using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The notice panel's particles: killed in the trigger zone, each flashing the progress image; the panel
/// slides in when enabled.</summary>
public class NoticePublicizePanelEffect : MonoBehaviour
{
    ParticleSystem? ps;
    readonly List<Particle> inside = new();
    public Image? progressImage;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        if (ps != null && !ps.IsPlaying) SceneObject.SetActive(false);
    }

    protected override void OnParticleTrigger()
    {
        ps ??= GetComponent<ParticleSystem>();
        ParticleTriggers.KillInside(ps!, inside, Flash);
    }

    void Flash()
    {
        var mat = progressImage!.Material;
        mat.SetFloat("_RGBA_Div_Fade_1", 0.8f);
        mat.TweenFloat("_RGBA_Div_Fade_1", 1f, 0.5f);
    }

    protected override void OnEnable()
    {
        (Transform as RectTransform)?.TweenAnchorPos(new Vector2(0f, 520f), 0.2f);
    }
}
