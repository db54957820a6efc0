using Kesto.Engine;

/// <summary>Sends a walker along the route every 1.1 to 3 seconds: an idle child if there is one, else a copy of one.</summary>
public class OutdoorPanelRouteAnimation : MonoBehaviour
{
    float m_randomTime;
    float m_currentTime;
    readonly List<SceneObject> m_childList = new();

    /// <summary>The dice; tests give a seeded one.</summary>
    internal static Random Dice = Random.Shared;

    static float Next(float min, float max) => min + (float)Dice.NextDouble() * (max - min);

    protected override void Start()
    {
        m_currentTime = 0f;
        m_randomTime = Next(1.1f, 3f);
    }

    protected override void Update()
    {
        m_currentTime += Time.DeltaTime;
        if (m_currentTime <= m_randomTime) return;
        Spawn();
        m_currentTime = 0f;
        m_randomTime = Next(1.1f, 3f);
    }

    void Spawn()
    {
        foreach (var child in Transform.Children)
            if (!child.SceneObject.ActiveSelf) m_childList.Add(child.SceneObject);
        if (m_childList.Count > 0)
        {
            int i = Dice.Next(0, m_childList.Count);
            m_childList[i].SetActive(true);
        }
        else if (Transform.ChildCount > 0)
        {
            var copy = Instantiate(Transform.GetChild(Dice.Next(0, Transform.ChildCount)).SceneObject);
            copy.SetActive(true);
        }
        m_childList.Clear();
    }
}
