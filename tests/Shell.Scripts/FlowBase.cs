/*
 * Gives script behaviours traced defaults: each lifecycle method here adds Name and the call to
 * Trace, so an override that skips its base call, as GameManager.OnUpdate does, leaves no line.
 */
using kesto;
using Kesto.Engine;

/// <summary>A script behaviour that notes each lifecycle call it receives under its own name.</summary>
public abstract class FlowBase : IGameFlow
{
    protected SceneObject? owner;

    protected abstract string Name { get; }

    /// <summary>
    /// An override has to call this one, or owner stays null.
    /// </summary>
    public virtual void OnInit(SceneObject obj)
    {
        // Kept before tracing; null until OnInit has run.
        owner = obj;
        Trace.Add(Name + ".OnInit:" + obj.Name);
    }

    public virtual void OnStart() => Trace.Add(Name + ".OnStart");
    public virtual void OnUpdate(float time) => Trace.Add(Name + ".OnUpdate");
    public virtual void OnFixedUpdate() => Trace.Add(Name + ".OnFixedUpdate");
    public virtual void OnLateUpdate() => Trace.Add(Name + ".OnLateUpdate");
    public virtual void OnDestroy() => Trace.Add(Name + ".OnDestroy");
    public virtual void OnApplicationFocus(bool e) => Trace.Add(Name + ".OnApplicationFocus:" + e);
    public virtual void OnApplicationQuit() => Trace.Add(Name + ".OnApplicationQuit");
    public virtual void Close() => Trace.Add(Name + ".Close");
}
