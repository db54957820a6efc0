/*
 * Finds three list objects by path in Start and switches each on when its Play method is called.
 * EndAnimation then reports through EndAnimationEvent. A list whose path is not found stays null,
 * and calls for it do nothing.
 */
using Kesto.Engine;

/// <summary>The reward panel shows its three lists one after another as its clip runs.</summary>
public class RewardPanelAnimation : MonoBehaviour
{
    SceneObject? m_CurrencyRewardList;
    SceneObject? m_ItemRewardList;
    SceneObject? m_ExtraRewardList;
    public Action? EndAnimationEvent;

    protected override void Start()
    {
        m_CurrencyRewardList = this.PartObject("RewardContainer/CurrencyReward/RewardListView");
        m_ItemRewardList = this.PartObject("RewardContainer/ItemReward/RewardListView");
        m_ExtraRewardList = this.PartObject("RewardContainer/ExtraReward/RewardListView");
    }

    public void PlayCurrencyRewardAnimation() => m_CurrencyRewardList?.SetActive(true);
    public void PlayItemRewardAnimation() => m_ItemRewardList?.SetActive(true);
    public void PlayExtraRewardAnimation() => m_ExtraRewardList?.SetActive(true);

    /// <summary>
    /// Hides the lists so that the Play calls can reveal them again; before Start has run there is
    /// nothing to hide.
    /// </summary>
    public void ReStart()
    {
        m_ItemRewardList?.SetActive(false);
        m_ExtraRewardList?.SetActive(false);
        m_CurrencyRewardList?.SetActive(false);
    }

    public void EndAnimation() => EndAnimationEvent?.Invoke();
}
