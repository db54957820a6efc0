/*
 * Builds the hub screen once its scene object arrives, then runs on callbacks from buttons, the
 * gold event, a timer and the notice fetch. OnInit looks up the widgets first, since the gold
 * display, the wiring and the notice all write to them or hang handlers on them. Gold shown in the
 * bar comes from the session, at the start and again whenever a session raises the gold event.
 * OnDestroy undoes the event and timer registrations and clears the notice field, which tells a
 * late fetch to do nothing.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The hub: the player's bar, the notice from the content server, and the buttons to the bag, the daily
/// reward, the star area and the charge meter. Module 2 adds the "what's new" button.</summary>
public class MainLogic : GameFlow
{
    /// <summary>
    /// Five reports fill the meter: 5 × 0.2 = 1, about one second of holding.
    /// </summary>
    const float ChargePerPress = 0.2f;
    const int ChargeReward = 50;

    Text? gold;
    Text? notice;
    Text? toast;
    Image? energy;
    Transform? panels;
    /// <summary>
    /// Id of the timer that will clear the toast; -1 when none is pending.
    /// </summary>
    int toastTimer = -1;
    float charge;

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        // Without a current game manager the hub still opens, on a fresh session.
        var session = GameManager.Current?.Session ?? new Session();
        Find<Text>("TopBar/Player").Value = (session.LoggedIn ? session.Uid : "游客 Guest") + " · " + (session.Server.Name ?? "");
        gold = Find<Text>("TopBar/Gold");
        notice = Find<Text>("Notice/Text");
        toast = Find<Text>("Toast");
        energy = Find<Image>("Buttons/Energy/Fill");
        panels = owner!.Transform.Find("Panels");
        ShowGold(session.Gold);
        EventManager.Instance.AddListener(GameEvents.GoldChanged, OnGoldChanged);
        WireButtons();
        ShowNotice(session);
        if (GameInfo.HasWhatsNew) AddWhatsNew();
    }

    public override void OnStart() => Scenes.Entered(Scenes.Main);

    void WireButtons()
    {
        var bag = Find<XButton>("Buttons/Bag");
        bag.OnPointDown = () => Ui.Squeeze(bag.Transform, true);
        bag.OnPointUp = () => Ui.Squeeze(bag.Transform, false);
        bag.OnClick.AddListener(() => OpenPanel("BagPanel"));

        var reward = Find<PressButton>("Buttons/Reward");
        reward.OnPointerDownHandler = e => Ui.Squeeze(reward.Transform, true);
        reward.OnPointerUpHandler = e => Ui.Squeeze(reward.Transform, false);
        reward.OnClick.AddListener(() => OpenPanel("RewardPanel"));

        var star = Find<LongPressButton>("Buttons/Star");
        star.OnClick.AddListener(() => Scenes.Enter(Scenes.Star));
        star.OnLongPress = (trigger, valid) => { if (valid) Toast("星域：夜空下的湖 · The star area: a lake under the night sky"); };

        var chargeButton = Find<PressRectButton>("Buttons/Charge");
        chargeButton.OnPress.AddListener(OnCharge);
    }

    /// <summary>Held, the charge button reports about five times a second; each report fills the meter a step. Let go
    /// before it is full, the meter empties: the charge is for one unbroken hold.</summary>
    void OnCharge(Kesto.Engine.EventSystems.PointerEventData data, bool pressed)
    {
        if (!pressed) charge = 0f;
        else charge += ChargePerPress;
        // The small tolerance absorbs float rounding in the repeated additions, so the fifth
        // report pays out even if the sum lands just under 1.
        if (charge >= 1f - 0.001f)
        {
            // Back to zero before the tween below reads it, so the bar runs down after a payout
            // and continued holding starts another charge.
            charge = 0f;
            GameManager.Current?.Session.AddGold(ChargeReward, "charge");
            Toast("充能完成 +" + ChargeReward + " 金币 · Charged: +" + ChargeReward + " gold");
        }
        var fill = energy!;
        // A tween still running from the previous report would write the same fill amount as the
        // new one.
        fill.KillTweens();
        Tween.To(() => fill.FillAmount, v => fill.FillAmount = v, charge, 0.12f).SetTarget(fill);
    }

    void ShowNotice(Session session)
    {
        if (session.Notice != null) { notice!.Value = session.Notice.title + "\n" + session.Notice.text; return; }
        notice!.Value = "公告加载中… Loading the notice…";
        NoticeService.Fetch(session).ContinueWith(t =>
        {
            // The answer can arrive after OnDestroy, which sets this field to null.
            if (notice == null) return;
            var n = t.Result;
            if (n != null) notice.Value = n.title + "\n" + n.text;
            else owner?.Transform.Find("Notice")?.SceneObject.SetActive(false);
        }, System.Threading.Tasks.TaskContinuationOptions.ExecuteSynchronously);
    }

    void AddWhatsNew()
    {
        var template = ResManager.GetInstance().LoadAsset<SceneObject>(Panels.Bundle, "WhatsNewButton", "");
        if (template == null) { Log.Error("[game] no WhatsNewButton in " + Panels.Bundle + ".dat"); return; }
        var button = EngineObject.Instantiate(template, owner!.Transform.Find("Buttons/Extra"));
        button.Name = "WhatsNew";
        button.GetComponent<Button>()!.OnClick.AddListener(() => OpenPanel("WhatsNewPanel"));
    }

    void OpenPanel(string name)
    {
        // One panel at a time: a second tap while one is open does nothing.
        if (panels!.ChildCount > 0) return;
        Panels.Open(panels, name);
    }

    void OnGoldChanged(string type, object? sender, object? data)
    {
        // The amount is read from the sending session, not from the event data; other senders are
        // ignored.
        if (sender is Session s) ShowGold(s.Gold);
    }

    void ShowGold(int value) => gold!.Value = "金币 " + value.ToString("N0");

    /// <summary>A line at the bottom of the hub that goes away after two seconds.</summary>
    public void Toast(string line)
    {
        toast!.Value = line;
        // Otherwise the older timer would cut the new line short: toasts at 0 s and 1.5 s would
        // both vanish at 2 s.
        if (toastTimer >= 0) TimerManager.Remove(toastTimer);
        toastTimer = TimerManager.AddDelayHandler(HideToast, 2f, 1, true);
    }

    void HideToast(float d)
    {
        toastTimer = -1;
        if (toast != null) toast.Value = "";
    }

    public override void OnDestroy()
    {
        EventManager.Instance.RemoveListener(GameEvents.GoldChanged, OnGoldChanged);
        TimerManager.RemoveHandler(HideToast);
        notice = null;
    }

    public static MainLogic? Current { get; private set; }
    /// <summary>
    /// Set on construction, before OnInit runs; Toast needs OnInit to have found its text.
    /// </summary>
    public MainLogic() => Current = this;
}
