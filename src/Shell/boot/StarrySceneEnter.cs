using Kesto.Engine;
using Kesto.Engine.UI;
using kesto;

/// <summary>Carried by the starry scene: its star field, and the water surface on "WaterProNighttime" set as the
/// night water is: refractive, no pixel lights, a 256-pixel picture, a clip-plane offset of 0.07.</summary>
public class StarrySceneEnter : MonoBehaviour
{
    protected override void Awake()
    {
        SceneObject.AddComponent<StarrySecene>();
        var water = SceneObject.Find("WaterProNighttime");
        if (water == null) return;
        var surface = water.GetComponent<WaterSurface>() ?? water.AddComponent<WaterSurface>();
        surface.Mode = WaterMode.Refractive;
        surface.DisablePixelLights = true;
        surface.TextureSize = 256;
        surface.ClipPlaneOffset = 0.07f;
    }
}
