using kesto;
using Kesto.Engine;

/// <summary>Carried by the login scene: attaches the script behaviour "LoginLogic" to its own scene object.</summary>
public class LoginSceneEnter : MonoBehaviour
{
    protected override void Awake() => SceneObject.AddComponent<LoginLogicEnter>();

    /// <summary>Binds the script object "LoginLogic" as soon as it is added: the script module is loaded by then.</summary>
    public class LoginLogicEnter : ScriptBehaviour
    {
        public LoginLogicEnter() => scriptName = "LoginLogic";
    }
}
