/*
 * Corners travel through a queue that NextCorner rotates: the front one is taken and put back at
 * the end, so the round has no end. Enabling fills the queue and starts Play, which calls itself
 * again as each tween completes; disabling stops the tween and empties the queue.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Runs the marker (the first child) clockwise round the edge of its rectangle, a quarter of
/// <see cref="time"/> per side, for as long as it is enabled.</summary>
public class RectangleAnimation : MonoBehaviour
{
    public float time;
    RectTransform? m_Rect;
    RectTransform? m_Point;
    SceneObject? m_SceneObject;
    readonly Queue<Vector2> m_Queue = new();
    Vector2 m_Pos;

    protected override void Awake()
    {
        m_SceneObject = SceneObject;
        m_Rect = Transform as RectTransform;
        m_Point = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
        m_Queue.Clear();
    }

    protected override void OnEnable()
    {
        Init();
        Play();
    }

    void Init()
    {
        // Corners are offsets from the centre: 200 by 100 gives (-100, 50), (100, 50), (100, -50),
        // (-100, -50). The marker starts on the first.
        float w = m_Rect!.Rect.width, h = m_Rect.Rect.height;
        m_Queue.Enqueue(new Vector2(-w / 2f, h / 2f));
        m_Queue.Enqueue(new Vector2(w / 2f, h / 2f));
        m_Queue.Enqueue(new Vector2(w / 2f, -h / 2f));
        m_Queue.Enqueue(new Vector2(-w / 2f, -h / 2f));
        m_Pos = NextCorner();
        if (m_Point != null) m_Point.AnchoredPosition = m_Pos;
    }

    Vector2 NextCorner()
    {
        var corner = m_Queue.Dequeue();
        m_Queue.Enqueue(corner);
        return corner;
    }

    void Play()
    {
        if (m_Point == null) return;
        m_Pos = NextCorner();
        m_Point.TweenAnchorPos(m_Pos, time * 0.25f).SetEase(Ease.Linear).OnComplete(Play);
    }

    protected override void OnDisable()
    {
        // A tween left running would call Play on an empty queue, and uncleared corners would
        // double up at the next enable.
        m_Point?.KillTweens();
        m_Queue.Clear();
    }

    protected override void OnBecameInvisible() => m_SceneObject?.SetActive(false);

    protected override void OnDestroy()
    {
        m_Rect = null;
        m_Point = null;
    }
}
