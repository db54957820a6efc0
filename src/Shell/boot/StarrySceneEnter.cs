using Kesto.Engine;

/// <summary>Carried by the star area scene: adds the star effect to its own scene object and the water surface to the
/// scene object "WaterProNighttime", set as the night water is: refractive, no pixel lights, a 256-pixel picture, a
/// clip-plane offset of 0.07.</summary>
public class StarrySceneEnter : MonoBehaviour
{
    public const string WaterObject = "WaterProNighttime";

    protected override void Awake()
    {
        SceneObject.AddComponent<StarrySecene>();
        var water = FindInScene(WaterObject) ?? SceneObject.Find(WaterObject);
        if (water == null)
        {
            Log.Warning("StarrySceneEnter: no scene object " + WaterObject);
            return;
        }
        var surface = water.GetComponent<WaterSurface>() ?? water.AddComponent<WaterSurface>();
        surface.waterMode = WaterMode.Refractive;
        surface.disablePixelLights = true;
        surface.textureSize = 256;
        surface.clipPlaneOffset = 0.07f;
    }

    // While a scene file is being built its objects are not yet active, which a search by name skips.
    SceneObject? FindInScene(string name)
    {
        var roots = SceneObject.Scene?.Roots ?? Array.Empty<SceneObject>();
        foreach (var root in roots)
            if (Depth(root.Transform, name) is { } hit) return hit.SceneObject;
        return null;
    }

    static Transform? Depth(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Depth(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }
}
