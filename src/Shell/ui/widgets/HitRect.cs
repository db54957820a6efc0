using Kesto.Engine;

/// <summary>Reports the 2D contacts of its object with other bodies: (own object, other object).</summary>
public class HitRect : MonoBehaviour
{
    SceneObject? obj;
    public Action<SceneObject, SceneObject>? OnEnterHandler;
    public Action<SceneObject, SceneObject>? OnExitHandler;

    protected override void Awake() => obj = SceneObject;

    protected override void OnCollisionEnter2D(Collision2D collision) => OnEnterHandler?.Invoke(obj!, collision.SceneObject);
    protected override void OnCollisionExit2D(Collision2D collision) => OnExitHandler?.Invoke(obj!, collision.SceneObject);
}
