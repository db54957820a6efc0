using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>A shine that sweeps across a UI image: its clock runs while it is on and writes the sweep position
/// ("_ShinyFX_Pos_1", 0 to 1 over <see cref="duration"/>) into the image's rendered material.</summary>
public class ShineReflection : MonoBehaviour
{
    public float duration = 1f;
    public bool effectOn = true;
    public float time;

    public void Restart(float at = 0f) => time = at;

    protected override void Update()
    {
        if (!effectOn) return;
        time += Time.DeltaTime;
        var img = GetComponent<Image>();
        img?.MaterialForRendering.SetFloat("_ShinyFX_Pos_1", duration > 0f ? Mathf.Clamp01(time / duration) : 1f);
    }
}
