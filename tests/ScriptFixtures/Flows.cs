/*
 * Two panel scripts show a host flow in its normal course and with a constructor that fails. The
 * first leaves its set-up and closing steps in Trace, while its frame, focus and quit steps stay
 * silent so the trace does not depend on how many frames ran.
 */
using kesto;
using Kesto.Engine;

/// <summary>A panel script that notes its steps.</summary>
public class FixturePanel : IGameFlow
{
    public void OnInit(SceneObject obj) => Trace.Add("FixturePanel.OnInit:" + obj.Name);
    public void OnStart() => Trace.Add("FixturePanel.OnStart");
    public void OnUpdate(float time) { }
    public void OnFixedUpdate() { }
    public void OnLateUpdate() { }
    public void OnDestroy() => Trace.Add("FixturePanel.OnDestroy");
    public void OnApplicationFocus(bool e) { }
    public void OnApplicationQuit() { }
    public void Close() => Trace.Add("FixturePanel.Close");
}

/// <summary>A panel script whose constructor throws.</summary>
public class BrokenPanel : IGameFlow
{
    /// <summary>
    /// The exception leaves the constructor, so the creator gets no instance to call OnInit on. It
    /// is raised one call deeper, in Fail.
    /// </summary>
    public BrokenPanel() { Fail(); }
    static void Fail() => throw new System.InvalidOperationException("the panel has no data");
    public void OnInit(SceneObject obj) => Trace.Add("BrokenPanel.OnInit");
    public void OnStart() { }
    public void OnUpdate(float time) { }
    public void OnFixedUpdate() { }
    public void OnLateUpdate() { }
    public void OnDestroy() { }
    public void OnApplicationFocus(bool e) { }
    public void OnApplicationQuit() { }
    public void Close() { }
}
