using kesto;
using Kesto.Engine;

/// <summary>Carried by the work area scene: attaches the script behaviour "WorkLogic" to its own scene object.</summary>
public class WorkAreaEnter : MonoBehaviour
{
    protected override void Awake() => SceneObject.AddComponent<WorkLogicEnter>();

    /// <summary>Binds the script object "WorkLogic" as soon as it is added: the script module is loaded by then.</summary>
    public class WorkLogicEnter : ScriptBehaviour
    {
        public WorkLogicEnter() => scriptName = "WorkLogic";
    }
}
