using kesto;
using Kesto.Engine;

/// <summary>The first logic behaviour. It has no physics step of its own (the host finds no "OnFixedUpdate").</summary>
public class LoadLogic : IGameFlow
{
    int frames;

    public void OnInit(SceneObject obj) => Trace.Add("LoadLogic.OnInit:" + obj.Name);
    public void OnStart() => Trace.Add("LoadLogic.OnStart:" + Util.DataPath);
    public void OnUpdate(float time) => frames++;
    void IGameFlow.OnFixedUpdate() => Trace.Add("LoadLogic.OnFixedUpdate");
    public void OnLateUpdate() { }
    public void OnDestroy() => Trace.Add("LoadLogic.OnDestroy:" + frames);
    public void OnApplicationFocus(bool e) => Trace.Add("LoadLogic.OnApplicationFocus:" + e);
    public void OnApplicationQuit() => Trace.Add("LoadLogic.OnApplicationQuit");
    public void Close() => Trace.Add("LoadLogic.Close");
}
