using Kesto.Engine;

namespace kesto;

/// <summary>What every script object that runs as a behaviour offers; <see cref="ScriptBehaviour"/> drives it.</summary>
public interface IGameFlow
{
    void OnInit(SceneObject obj);
    void OnStart();
    void OnUpdate(float time);
    void OnFixedUpdate();
    void OnLateUpdate();
    void OnDestroy();
    void OnApplicationFocus(bool e);
    void OnApplicationQuit();
    void Close();
}
