using Kesto.Engine;

/// <summary>Shows an effect at every touch, reusing the instances whose own content has switched them off.</summary>
public class ScreenEffect : MonoBehaviour
{
    SceneObject? m_Template;
    Vector3 m_Position;
    Transform? m_Transform;
    readonly List<SceneObject> objects = new();

    protected override void Awake()
    {
        m_Transform = Transform;
        m_Template = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        objects.Clear();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) ShowEffect();
    }

    void ShowEffect()
    {
        var idle = objects.Find(o => o && !o.ActiveSelf);
        var pointer = Input.MousePosition;
        m_Position = Camera.Main!.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, 4f));
        if (idle == null)
        {
            var copy = Instantiate(m_Template!);
            Place(copy, pointer);
            copy.Transform.SetParent(m_Transform, false);
            copy.SetActive(true);
            objects.Add(copy);
        }
        else
        {
            Place(idle, pointer);
            idle.SetActive(true);
        }
    }

    /// <summary>Particle children go to the world point; the others to the raw pointer position.</summary>
    void Place(SceneObject instance, Vector3 pointer)
    {
        foreach (var child in instance.Transform.Children)
            child.Position = child.SceneObject.GetComponent<ParticleSystem>() != null ? m_Position : pointer;
    }
}
