using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The daily reward: the panel's animation types the caption out and counts the gold up; collecting adds
/// the gold and closes the panel. It is given once a day: taken, the panel says so until tomorrow.</summary>
public class RewardPanel : GameFlow
{
    public const int Daily = 88;
    public const string TakenHint = "今日已领取，明天再来 · Taken today, come back tomorrow";
    bool collected;
    bool taken;

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        taken = GameState.Load().DailyTaken;
        Find<Text>("Panel/TitlePanel/NoticeFilmScore/FilmScore").Value = taken ? "0" : Daily.ToString();
        if (taken)
        {
            Find<Text>("Panel/Hint").Value = TakenHint;
            Find<Text>("Panel/Close/Text").Value = "关闭 Close";
        }
        Find<Button>("Panel/Close").OnClick.AddListener(Collect);
    }

    // The score animation finds its texts before its first frame; it plays once they are found.
    public override void OnStart() => TimerOnce.After(0.05f, () => owner?.GetComponent<ScorePanelAnimation>()?.PlayScoreTextAnimation());

    void Collect()
    {
        if (collected) return;
        collected = true;
        // Taken on another screen since the panel opened (or already today): nothing more to give.
        if (!taken && GameState.Load().TakeDaily()) GameManager.Current?.Session.AddGold(Daily, "daily reward");
        Panels.Close(owner!);
    }
}
