using kesto;
using Kesto.Engine;

/// <summary>The first logic behaviour of the game: the shell adds it once the script module is loaded.</summary>
public class LoadLogic : IGameFlow
{
    public void OnInit(SceneObject obj) => Log.Info("LoadLogic: module " + GameInfo.Module + " version " + GameInfo.Version);
    public void OnStart() { }
    public void OnUpdate(float time) { }
    public void OnFixedUpdate() { }
    public void OnLateUpdate() { }
    public void OnDestroy() { }
    public void OnApplicationFocus(bool e) { }
    public void OnApplicationQuit() { }
    public void Close() { }
}
