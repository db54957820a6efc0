using kesto;
using Kesto.Engine;

/// <summary>The first logic behaviour: the shell adds it once the script module is loaded and the content is
/// current. It reads the configuration tables, fills the starting bag, asks for the notice and opens the login.</summary>
public class LoadLogic : GameFlow
{
    public static ItemTable? Items { get; private set; }

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        Log.Info("LoadLogic: module " + GameInfo.Module + ", version " + GameInfo.Version + ", content " + AppConfig.ClientResourceVersiont);
        Items = ItemTable.Load();
        var session = GameManager.Current?.Session;
        if (session != null)
        {
            session.Bag = Items.StartingBag();
            // Asked now, shown on the hub: the login screen gives the server time to answer.
            NoticeService.Fetch(session);
        }
        GameManager.Write("items " + Items.Items.Count);
    }

    public override void OnStart() => Scenes.Enter(Scenes.Login);
}
