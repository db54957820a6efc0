using Kesto.Engine;

/// <summary>Shows the reward items one by one, each playing its entry animation from the start.</summary>
public class NaughtyPanelAnimation : MonoBehaviour
{
    Transform? rewardItempar;

    protected override void Awake() => rewardItempar = Transform.Find("Concent/Middle/FirstLayer/Bottom/Scrolllist/Viewport/Content");

    public void ShowRewardItem()
    {
        if (rewardItempar == null) return;
        foreach (var child in rewardItempar.Children)
        {
            child.SceneObject.SetActive(true);
            child.SceneObject.GetComponent<Animator>()?.Play("RewardItemAnimation", 0, 0f);
        }
    }
}
