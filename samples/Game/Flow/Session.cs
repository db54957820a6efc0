using System.Collections.Generic;

/// <summary>What the player has: the account the SDK gave, the chosen server, the gold and the bag.</summary>
public class Session
{
    public string Uid = "";
    public string Token = "";
    public ServerInfo Server;
    public int Gold = GameState.Load().Gold;
    public List<ItemStack> Bag = new List<ItemStack>();
    public Notice? Notice;
    public string NoticeError = "";

    public bool LoggedIn => Uid.Length > 0;

    public void AddGold(int amount, string reason)
    {
        Gold += amount;
        GameState.Load().SetGold(Gold);
        kesto.manager.EventManager.Instance.DispatchEvent(GameEvents.GoldChanged, this, new GoldChange(amount, reason));
    }
}

/// <summary>One game server as the login screen shows it.</summary>
public struct ServerInfo
{
    public int Id;
    public string Name;
    public string Zone;
    public ServerLoad Load;

    public ServerInfo(int id, string name, string zone, ServerLoad load)
    {
        Id = id;
        Name = name;
        Zone = zone;
        Load = load;
    }

    public string LoadText => Load switch
    {
        ServerLoad.Smooth => "流畅 Smooth",
        ServerLoad.Busy => "繁忙 Busy",
        _ => "爆满 Full",
    };

    public override string ToString() => Name + " · " + LoadText;
}

public enum ServerLoad { Smooth, Busy, Full }

/// <summary>A pile of one item in the bag.</summary>
public struct ItemStack
{
    public ItemConfig Item;
    public int Count;

    public ItemStack(ItemConfig item, int count)
    {
        Item = item;
        Count = count;
    }
}

/// <summary>The data of the "gold changed" event.</summary>
public class GoldChange : System.EventArgs
{
    public readonly int Amount;
    public readonly string Reason;

    public GoldChange(int amount, string reason)
    {
        Amount = amount;
        Reason = reason;
    }
}

public static class GameEvents
{
    public const string SceneEntered = "larkspire_scene_entered";
    public const string GoldChanged = "larkspire_gold_changed";
    public const string NoticeArrived = "larkspire_notice";
    public const string StarCaught = "starcatcher_caught";
    public const string LifeLost = "starcatcher_life_lost";
}
