using kesto;
using Kesto.Engine;

/// <summary>Carried by the star area scene: attaches the script behaviour "StarLogic" to its own scene object.</summary>
public class StarAreaEnter : MonoBehaviour
{
    protected override void Awake() => SceneObject.AddComponent<StarLogicEnter>();

    /// <summary>Binds the script object "StarLogic" as soon as it is added: the script module is loaded by then.</summary>
    public class StarLogicEnter : ScriptBehaviour
    {
        public StarLogicEnter() => scriptName = "StarLogic";
    }
}
