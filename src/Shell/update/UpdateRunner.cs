using Kesto.Engine;
using kesto.manager;

namespace kesto;

/// <summary>Drives the update pipeline without the boot road: every frame the main-thread queue, the two views and
/// the pipeline's own step; every 0.1 s of game time a timer tick.</summary>
public class UpdateRunner : MonoBehaviour
{
    public float interval = 0.1f;

    protected override void Awake() => InvokeRepeating(OnTimeUpdate, 0f, interval);

    protected override void Update()
    {
        Loom.Current?.Update();
        var game = GameManager.GetInstance();
        game.loadingView.Update();
        game.downloadView.Update();
        game.updateManager.Update();
    }

    void OnTimeUpdate() => TimerManager.OnTimeUpdate(interval);
}
