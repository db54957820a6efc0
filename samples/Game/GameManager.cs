using System.Collections.Generic;
using kesto;
using kesto.manager;
using Kesto.Engine;

/// <summary>The script object behind the shell's per-frame runner. It lives for the whole game: it owns the
/// player's session, counts play time, and writes what happened (scene changes, the notice, logins) to the
/// game's journal, which the screens and a tester can read.</summary>
public class GameManager : GameFlow
{
    public static GameManager? Current { get; private set; }

    public readonly Session Session = new Session();
    readonly List<string> journal = new List<string>();
    float played;
    int frames;

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        Current = this;
        EventManager.Instance.AddListener(GameEvents.SceneEntered, (type, sender, data) => Note("scene " + data));
        EventManager.Instance.AddListener(GameEvents.GoldChanged, OnGoldChanged);
        Note("module " + GameInfo.Module + " " + GameInfo.Version);
    }

    public override void OnUpdate(float time)
    {
        played += time;
        frames++;
    }

    void OnGoldChanged(string type, object? sender, object? data)
    {
        if (data is GoldChange change) Note("gold " + change.Amount + " (" + change.Reason + ")");
    }

    public void Note(string line)
    {
        journal.Add(line);
        Log.Info("[game] " + line);
    }

    public float PlayedSeconds => played;
    public int Frames => frames;

    /// <summary>The journal as one text, a line per entry.</summary>
    public string Journal() => string.Join("\n", journal);

    public override void OnApplicationFocus(bool e) => Note(e ? "focus back" : "focus lost");

    public override void OnDestroy()
    {
        EventManager.Instance.RemoveListener(GameEvents.SceneEntered);
        EventManager.Instance.RemoveListener(GameEvents.GoldChanged, OnGoldChanged);
        if (Current == this) Current = null;
    }

    /// <summary>Notes a line when the game manager runs (it always does once the shell has bound it).</summary>
    public static void Write(string line) => Current?.Note(line);
}
