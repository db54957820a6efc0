using kesto;
using Kesto.Engine;

/// <summary>Carried by the leisure area scene: attaches the script behaviour "LeisureLogic" to its own scene object.</summary>
public class LeisureAreaEnter : MonoBehaviour
{
    protected override void Awake() => SceneObject.AddComponent<LeisureLogicEnter>();

    /// <summary>Binds the script object "LeisureLogic" as soon as it is added: the script module is loaded by then.</summary>
    public class LeisureLogicEnter : ScriptBehaviour
    {
        public LeisureLogicEnter() => scriptName = "LeisureLogic";
    }
}
