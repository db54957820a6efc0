using Kesto.Engine;

namespace kesto;

/// <summary>Keeps its scene object across scene changes.</summary>
public class GameNotDestory : MonoBehaviour
{
    protected override void Awake() => DontDestroyOnLoad(SceneObject);
}
