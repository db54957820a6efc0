using kesto.manager;
using Kesto.Engine;

namespace kesto;

/// <summary>The per-frame driver created at boot on "GameManager": drains the main-thread queue before the script
/// frame, ticks the timers every 0.1 s of game time from boot on, and unloads every bundle when it goes.</summary>
public class Runner : ScriptBehaviour
{
    public float interval = 0.1f;

    protected override void Awake()
    {
        scriptName = "GameManager";
        base.Awake();
        DontDestroyOnLoad(SceneObject);
        InvokeRepeating(OnTimeUpdate, 0f, interval);
    }

    protected override void Update()
    {
        Loom.Current?.Update();
        base.Update();
    }

    public void OnTimeUpdate() => TimerManager.OnTimeUpdate(interval);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ResManager.GetInstance().UnloadAllBundles();
        // At the program's end its memory goes back with the process: no collection is worth waiting for.
        if (!Application.IsPlaying) return;
        Resources.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
