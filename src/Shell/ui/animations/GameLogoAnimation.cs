using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The logo's shine follows <see cref="UVPos"/>, which its clip drives.</summary>
public class GameLogoAnimation : MonoBehaviour
{
    public float UVPos;
    Image? image;

    protected override void Start() => image = OwnMaterialImage.Take(this);

    protected override void Update() => image?.MaterialForRendering.SetFloat("_ShinyFX_Pos_1", UVPos);
}
