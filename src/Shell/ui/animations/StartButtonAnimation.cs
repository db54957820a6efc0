using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The start button's fade follows <see cref="RGB_Fade"/>, which its clip drives.</summary>
public class StartButtonAnimation : MonoBehaviour
{
    public float RGB_Fade;
    Image? image;

    protected override void Start() => image = OwnMaterialImage.Take(this);

    protected override void Update() => image?.Material.SetFloat("_RGBA_Div_Fade_1", RGB_Fade);
}
