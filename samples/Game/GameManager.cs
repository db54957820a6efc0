using kesto;
using Kesto.Engine;

/// <summary>The script object behind the shell's per-frame runner; it lives for the whole game.</summary>
public class GameManager : IGameFlow
{
    public void OnInit(SceneObject obj) { }
    public void OnStart() { }
    public void OnUpdate(float time) { }
    public void OnFixedUpdate() { }
    public void OnLateUpdate() { }
    public void OnDestroy() { }
    public void OnApplicationFocus(bool e) { }
    public void OnApplicationQuit() { }
    public void Close() { }
}
