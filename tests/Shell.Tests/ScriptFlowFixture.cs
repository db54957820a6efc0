using kesto;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>A host-side script object that records the calls it receives, and a factory that makes them by name.</summary>
public sealed class RecordingFlow : IGameFlow
{
    public readonly string ScriptName;
    public readonly List<string> Calls = new();
    public RecordingFlow(string name) => ScriptName = name;
    public void OnInit(SceneObject obj) => Calls.Add("OnInit:" + obj.Name);
    public void OnStart() => Calls.Add("OnStart");
    public void OnUpdate(float time) => Calls.Add("OnUpdate");
    public void OnFixedUpdate() => Calls.Add("OnFixedUpdate");
    public void OnLateUpdate() => Calls.Add("OnLateUpdate");
    public void OnDestroy() => Calls.Add("OnDestroy");
    public void OnApplicationFocus(bool e) => Calls.Add("OnApplicationFocus:" + e);
    public void OnApplicationQuit() => Calls.Add("OnApplicationQuit");
    public void Close() => Calls.Add("Close");

    /// <summary>Installs a factory that knows the given script names and records what it made.</summary>
    public static List<RecordingFlow> InstallFactory(params string[] known)
    {
        var made = new List<RecordingFlow>();
        ScriptBehaviour.handler = name =>
        {
            if (!known.Contains(name)) return null;
            var f = new RecordingFlow(name);
            made.Add(f);
            return f;
        };
        return made;
    }
}
