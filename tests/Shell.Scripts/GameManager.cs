using kesto;
using kesto.manager;
using Kesto.Engine;

/// <summary>The script object behind the per-frame runner: counts frame time, keeps a timer going through the
/// host's timer manager and answers an event of the host's event manager.</summary>
public class GameManager : FlowBase
{
    public const string PingEvent = "sample_ping";

    float played;
    int ticks;
    int timer = -1;

    protected override string Name => "GameManager";

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        timer = TimerManager.AddDelayHandler(OnTick, 0.5f, 3, false);
        EventManager.Instance.AddListener(PingEvent, OnPing);
    }

    public override void OnUpdate(float time)
    {
        played += time;
    }

    void OnTick(float d)
    {
        ticks++;
        Trace.Add("GameManager.tick:" + ticks);
    }

    void OnPing(string type, object? sender, object? data) => Trace.Add("GameManager.ping:" + data);

    public float Played() => played;

    public int Ticks() => ticks;

    public int Timer() => timer;

    public override void OnDestroy()
    {
        base.OnDestroy();
        TimerManager.RemoveHandler(OnTick);
    }
}
