namespace Kesto.Engine;

/// <summary>A view onto the world: orthographic, looking along +z. The main camera is the first enabled camera
/// tagged "MainCamera" (or else the first enabled one). Screen points are pixels, y up.</summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> enabled = new();

    static Camera() => World.ResetHandlers += () => enabled.Clear();

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in enabled)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => enabled;

    protected override void OnEnable() { if (!enabled.Contains(this)) enabled.Add(this); }
    protected override void OnDisable() => enabled.Remove(this);
    protected override void OnDestroy() => enabled.Remove(this);

    float UnitsPerPixel => Screen.Height > 0 ? OrthographicSize * 2f / Screen.Height : 0f;

    /// <summary>Screen pixels (z: distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float u = UnitsPerPixel;
        var local = new Vector3((screen.x - Screen.Width / 2f) * u, (screen.y - Screen.Height / 2f) * u, screen.z);
        return Transform.TransformPoint(local);
    }

    /// <summary>A world point to screen pixels (z: distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float u = UnitsPerPixel;
        var local = Transform.InverseTransformPoint(world);
        return u == 0f ? new Vector3(Screen.Width / 2f, Screen.Height / 2f, local.z)
            : new Vector3(local.x / u + Screen.Width / 2f, local.y / u + Screen.Height / 2f, local.z);
    }
}
