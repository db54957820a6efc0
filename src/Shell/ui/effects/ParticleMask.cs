using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Keeps a particle system inside the visible area of the list it sits in: the mask's world rectangle goes to
/// the particle material's "_ClipRect" on creation and at every scroll.</summary>
public class ParticleMask : MonoBehaviour
{
    public RectMask2D? mask;
    public Material? mt;
    [NonSerialized] readonly Vector3[] corners = new Vector3[4];

    protected override void Awake()
    {
        mt = GetComponent<ParticleSystem>()?.Renderer?.Material;
        mask = GetComponentInParent<RectMask2D>();
        // The recycling lists are scroll views too, so one lookup serves both.
        GetComponentInParent<ScrollRect>()?.OnValueChanged.AddListener(_ => ApplyClip());
        ApplyClip();
    }

    void ApplyClip()
    {
        if (mask == null || mt == null) return;
        mask.RectTransform.GetWorldCorners(corners);
        mt.SetVector("_ClipRect", new Vector4(corners[0].x, corners[0].y, corners[2].x, corners[2].y));
        mt.SetFloat("_UseClipRect", 1f);
    }
}
