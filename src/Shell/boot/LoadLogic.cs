namespace kesto;

/// <summary>The game's first script behaviour, added to "TopCanvas" once the script module is ready.</summary>
public partial class LoadLogic : ScriptBehaviour
{
    protected override void Awake()
    {
        scriptName = "LoadLogic";
        base.Awake();
    }
}
