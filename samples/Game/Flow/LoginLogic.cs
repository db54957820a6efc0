using System.Collections.Generic;
using System.Linq;
using kesto;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The login scene: a carousel of server cards and the SDK's login button. The SDK (the desktop one or the
/// simulated device) answers with the account, or with an error when the player cancels; then the hub opens or the
/// screen says why it did not.</summary>
public class LoginLogic : GameFlow
{
    public static readonly ServerInfo[] Servers =
    {
        new ServerInfo(1, "晨星 Morningstar", "一区 Zone 1", ServerLoad.Smooth),
        new ServerInfo(2, "暮光 Twilight", "一区 Zone 1", ServerLoad.Busy),
        new ServerInfo(3, "霜歌 Frostsong", "二区 Zone 2", ServerLoad.Smooth),
        new ServerInfo(4, "炽羽 Emberwing", "二区 Zone 2", ServerLoad.Full),
        new ServerInfo(5, "潮汐 Tidehall", "三区 Zone 3", ServerLoad.Smooth),
    };

    /// <summary>The arc the carousel lays its cards on is 60 units round; spread over the design width.</summary>
    const float ArcSpread = 4.3f;
    const float Pitch = 420f;

    HScrollRect? carousel;
    Text? serverName;
    Text? message;
    Button? login;
    int selected;
    bool waiting;

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        Find<Text>("Version").Value = "版本 Version " + GameInfo.Version + " · 脚本 module " + GameInfo.Module + " · " + AppConfig.ClientResourceVersiont;
        serverName = Find<Text>("ServerName");
        message = Find<Text>("Message");
        login = Find<Button>("LoginButton");
        login.OnClick.AddListener(OnLoginClicked);
        BuildCarousel();
        var sdk = TovanSDKCallBackHandler.Instance();
        sdk.doLoginCallback = OnLoggedIn;
        sdk.doShowError = OnLoginError;
    }

    void BuildCarousel()
    {
        var view = owner!.Transform.Find("Servers")!.SceneObject;
        var content = (RectTransform)view.Transform.Find("Content")!;
        var template = ResManager.GetInstance().LoadAsset<SceneObject>("ui/login", "ServerCard", "");
        if (template == null) { Log.Error("[game] no ServerCard template"); return; }
        content.SizeDelta = new Vector2(Servers.Length * Pitch, content.SizeDelta.y);
        foreach (var (server, i) in Servers.Select((s, i) => (s, i)))
        {
            var card = EngineObject.Instantiate(template, content);
            card.Name = "Server" + server.Id;
            // Hidden until the carousel places it: only the cards round the current one are shown.
            card.GetComponent<CanvasGroup>()!.Alpha = 0f;
            var rect = (RectTransform)card.Transform;
            rect.AnchoredPosition = new Vector2(i * Pitch + Pitch / 2, 0);
            Ui.SetText(card, "Card/Badge/Number", server.Id.ToString());
            Ui.SetText(card, "Card/Name", server.Name + "\n" + server.Zone);
            var status = Ui.Find<Text>(card, "Card/Status");
            status.Value = server.LoadText;
            // Dark enough to read on the white card.
            status.Color = server.Load == ServerLoad.Full ? new Color(0.68f, 0.12f, 0.12f, 1f) : new Color(0.1f, 0.42f, 0.2f, 1f);
        }
        view.SetActive(false);
        carousel = view.AddComponent<HScrollRect>();
        carousel.Content = content;
        view.SetActive(true);
        // Set once the carousel is awake: waking sets its own defaults.
        carousel.size = Pitch;
        carousel.disToShow = 30f;
        // The carousel places the cards round the world origin; this moves its arc to the middle of the view.
        System.Action<RectTransform> centre = item =>
        {
            var card = item.GetChild(0);
            var middle = view.Transform.TransformPoint(((RectTransform)view.Transform).Rect.center);
            card.Position = new Vector3(middle.x + card.Position.x * ArcSpread, card.Position.y, card.Position.z);
        };
        carousel.OnSelectedItemHandler += centre;
        carousel.OnLastItemHandler += centre;
        carousel.OnNextItemHandler += centre;
        carousel.OnNextNextItemHandler += centre;
        carousel.OnItemHandler += item => item.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        carousel.OnStopedHandler = Select;
        carousel.OnBeginMoving = () => serverName!.Value = "…";
    }

    public override void OnStart()
    {
        carousel?.OnInit();
        ShowSavedServer();
        Scenes.Entered(Scenes.Login);
    }

    /// <summary>The carousel opens on the server the player chose last time.</summary>
    void ShowSavedServer()
    {
        int id = GameState.Load().Server;
        int at = 0;
        for (int i = 0; i < Servers.Length; i++) if (Servers[i].Id == id) at = i;
        if (carousel == null || at == 0) return;
        carousel.Content!.AnchoredPosition = new Vector2(-at * (carousel.size + carousel.space), 0f);
        carousel.CheckMoving();
        carousel.OnComplete();
    }

    void Select(int index)
    {
        selected = System.Math.Clamp(index, 0, Servers.Length - 1);
        var server = Servers[selected];
        serverName!.Value = server.ToString();
        login!.Interactable = server.Load != ServerLoad.Full;
        message!.Value = server.Load == ServerLoad.Full ? "该服务器已满 · This server is full" : "";
    }

    /// <summary>For a tester and the keyboard: the card the carousel shows.</summary>
    public int Selected => selected;

    void OnLoginClicked()
    {
        if (waiting) return;
        waiting = true;
        message!.Value = "登录中… Logging in…";
        GameManager.Write("login asked on " + Servers[selected].Name);
        SdkAPIManager.instance.Login();
    }

    void OnLoggedIn(int channel, string uid, string adult, string token)
    {
        waiting = false;
        var session = GameManager.Current?.Session;
        if (session != null)
        {
            session.Uid = uid;
            session.Token = token;
            session.Server = Servers[selected];
        }
        GameState.Load().SetServer(Servers[selected].Id);
        GameManager.Write("logged in " + uid);
        Scenes.Enter(Scenes.Main);
    }

    void OnLoginError(string why)
    {
        waiting = false;
        message!.Value = "登录未完成 · Login not completed: " + why.Trim('"');
        GameManager.Write("login failed " + why);
    }

    public override void OnDestroy()
    {
        var sdk = TovanSDKCallBackHandler.Instance();
        sdk.doLoginCallback = null;
        sdk.doShowError = null;
    }
}
