using kesto;
using Kesto.Engine;

/// <summary>The base of the game's script behaviours: the shell calls these through <see cref="IGameFlow"/>; a game
/// script overrides the steps it needs.</summary>
public abstract class GameFlow : IGameFlow
{
    protected SceneObject? owner;

    public virtual void OnInit(SceneObject obj) => owner = obj;
    public virtual void OnStart() { }
    public virtual void OnUpdate(float time) { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationFocus(bool e) { }
    public virtual void OnApplicationQuit() { }
    public virtual void Close() { }

    /// <summary>The component of type <typeparamref name="T"/> at <paramref name="path"/> below the owner.</summary>
    protected T Find<T>(string path) where T : Component => Ui.Find<T>(owner!, path);
}
