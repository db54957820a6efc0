using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The daily reward: the panel's animation types the caption out and counts the gold up; collecting adds
/// the gold and closes the panel.</summary>
public class RewardPanel : GameFlow
{
    public const int Daily = 88;
    bool collected;

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        Find<Text>("Panel/TitlePanel/NoticeFilmScore/FilmScore").Value = Daily.ToString();
        Find<Button>("Panel/Close").OnClick.AddListener(Collect);
    }

    // The score animation finds its texts before its first frame; it plays once they are found.
    public override void OnStart() => TimerOnce.After(0.05f, () => owner?.GetComponent<ScorePanelAnimation>()?.PlayScoreTextAnimation());

    void Collect()
    {
        if (collected) return;
        collected = true;
        GameManager.Current?.Session.AddGold(Daily, "daily reward");
        Panels.Close(owner!);
    }
}
