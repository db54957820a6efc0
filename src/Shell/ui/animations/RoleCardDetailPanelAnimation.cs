/*
 * Finds the card's parts by path in Start and runs two separate effects on them. The level-up
 * shine is left to a ShineReflection, while the star effect tweens the lit stars and lets Update
 * write EffectPosUV into the portrait's material until IdleAnimation ends it.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The role card's detail panel: level-up shine, pulsing lit stars, and the portrait's shine position copied
/// every frame while the star effect runs.</summary>
public class RoleCardDetailPanelAnimation : MonoBehaviour
{
    Transform? m_RoleCardInfoImage;
    Transform? m_StarsParent;
    Image? m_RoleCardPortraitImage;
    public float EffectPosUV;
    bool m_EffectActive;

    protected override void Start()
    {
        m_RoleCardInfoImage = Transform.Find("R/RoleCardPanel/RoleCardDetail/FrontPanel/RoleCardInfo");
        m_RoleCardPortraitImage = this.Part<Image>("R/RoleCardPanel/RoleCardDetail/FrontPanel/Mask/Image/RoleCardPortrait");
        m_StarsParent = Transform.Find("R/RoleCardPanel/RoleCardDetail/FrontPanel/RoleCardInfo/RoleCardStarLevel");
    }

    ShineReflection? Shine => m_RoleCardInfoImage?.SceneObject.GetComponent<ShineReflection>();

    public void PlayLevelUpAnimation()
    {
        var shine = Shine;
        if (shine == null) return;
        // Restart only sets the clock; ShineReflection's Update returns early unless effectOn is
        // set.
        shine.effectOn = true;
        shine.Restart(0f);
    }

    public void PlayStarUpAniamtion()
    {
        m_EffectActive = true;
        if (m_StarsParent == null) return;
        for (int i = 0; i < m_StarsParent.ChildCount; i++)
        {
            var img = m_StarsParent.GetChild(i).SceneObject.GetComponent<Image>();
            // The sprite's name tells a lit star; a child without an image or sprite fails the
            // test too and is skipped.
            if (img?.Sprite?.Name != "Star-Solid-Icon3") continue;
            img.KillTweens();
            // Two yoyo loops take a star to scale 2 and back in 0.6 seconds. The delay follows the
            // child index, so the third child starts after 0.3 seconds.
            img.RectTransform.TweenScale(2f, 0.3f).SetLoops(2, LoopType.Yoyo).SetDelay(i * 0.15f).SetTarget(img);
        }
    }

    public void IdleAnimation()
    {
        Shine?.Restart(0f);
        EffectPosUV = -1f;
        m_EffectActive = false;
    }

    protected override void Update()
    {
        if (m_EffectActive) m_RoleCardPortraitImage?.MaterialForRendering.SetFloat("_ShinyFX_Pos_1", EffectPosUV);
    }
}
