using kesto;
using Kesto.Engine;

/// <summary>Carried by the hub scene: attaches the script behaviour "MainLogic" to its own scene object.</summary>
public class MainSceneEnter : MonoBehaviour
{
    protected override void Awake() => SceneObject.AddComponent<MainLogicEnter>();

    /// <summary>Binds the script object "MainLogic" as soon as it is added: the script module is loaded by then.</summary>
    public class MainLogicEnter : ScriptBehaviour
    {
        public MainLogicEnter() => scriptName = "MainLogic";
    }
}
