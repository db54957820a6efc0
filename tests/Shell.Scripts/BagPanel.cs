/// <summary>A panel's script: the panel manager names it after the panel's scene object.</summary>
public class BagPanel : FlowBase
{
    protected override string Name => "BagPanel";
}
