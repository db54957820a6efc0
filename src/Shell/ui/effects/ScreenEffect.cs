using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Shows an effect at every touch, reusing the instances that are idle. An instance whose content does not
/// switch itself off (a plain picture, particles that have died out) is switched off here once its life is over, so
/// nothing stays on the screen and the pool of copies stays small.</summary>
public class ScreenEffect : MonoBehaviour
{
    SceneObject? m_Template;
    Vector3 m_Position;
    Transform? m_Transform;
    readonly List<SceneObject> objects = new();
    // When each instance was last shown (unscaled time): its life counts from there.
    readonly Dictionary<SceneObject, double> shownAt = new();

    /// <summary>Seconds an instance shows at least; its pictures fade out over this time. It stays on while any of its
    /// particle systems still has particles.</summary>
    public float life = 0.4f;

    protected override void Awake()
    {
        m_Transform = Transform;
        m_Template = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        objects.Clear();
    }

    protected override void Update()
    {
        EndFinished();
        if (Input.GetMouseButtonDown(0)) ShowEffect();
    }

    void ShowEffect()
    {
        var idle = objects.Find(o => o && !o.ActiveSelf);
        var pointer = Input.MousePosition;
        m_Position = Camera.Main!.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, 4f));
        var target = idle;
        if (target == null)
        {
            target = Instantiate(m_Template!);
            target.Transform.SetParent(m_Transform, false);
            objects.Add(target);
        }
        Place(target, CanvasPoint(pointer));
        Fade(target, 1f);
        target.SetActive(true);
        shownAt[target] = Time.UnscaledTimeAsDouble;
    }

    /// <summary>Particle children go to the world point; the others to the pointer on the effect's canvas (the raw
    /// pointer when the effect is not on a canvas).</summary>
    void Place(SceneObject instance, Vector3 pointer)
    {
        foreach (var child in instance.Transform.Children)
            child.Position = child.SceneObject.GetComponent<ParticleSystem>() != null ? m_Position : pointer;
    }

    Vector3 CanvasPoint(Vector3 pointer)
    {
        if (m_Transform is not RectTransform rect) return pointer;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(pointer.x, pointer.y), canvas?.EventCamera, out var world)
            ? world : pointer;
    }

    /// <summary>Fades the pictures of the active instances and switches off those whose life is over.</summary>
    void EndFinished()
    {
        double now = Time.UnscaledTimeAsDouble;
        foreach (var o in objects)
        {
            if (!o || !o.ActiveSelf || !shownAt.TryGetValue(o, out var since)) continue;
            float age = (float)(now - since);
            bool particles = o.GetComponentsInChildren<ParticleSystem>().Any(p => p.IsAlive);
            if (age >= life && !particles) { o.SetActive(false); continue; }
            Fade(o, life > 0f ? Math.Clamp(1f - age / life, 0f, 1f) : 0f);
        }
    }

    // The pictures of an instance at a share of their own opacity; the template's opacity is the full one.
    readonly Dictionary<Graphic, float> fullAlpha = new();

    void Fade(SceneObject instance, float share)
    {
        foreach (var g in instance.GetComponentsInChildren<Graphic>(true))
        {
            if (!fullAlpha.TryGetValue(g, out var full)) fullAlpha[g] = full = g.Color.a;
            var c = g.Color;
            g.Color = new Color(c.r, c.g, c.b, full * share);
        }
    }
}
