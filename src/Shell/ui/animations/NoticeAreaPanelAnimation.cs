using Kesto.Engine;

/// <summary>The notice area's clip hooks; the panel's script does the work.</summary>
public class NoticeAreaPanelAnimation : MonoBehaviour
{
    public List<SceneObject> m_MainPropList = new();
    public List<SceneObject> m_OtherPropList = new();
    public List<SceneObject> m_CardLabelList = new();
    public bool m_Inited;

    public void RenderMainProp() { }
    public void RenderOtherProp() { }
    public void RenderCarLabel() { }
    public void DeActiveAll() { }
}
