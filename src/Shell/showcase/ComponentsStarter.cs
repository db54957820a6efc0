using Kesto.Engine;

/// <summary>Starts the components showcase on its first frame, once the game runs and the canvas has its size: the
/// carousel on its first card, the list filled from its first cell.</summary>
public sealed class ComponentsStarter : MonoBehaviour
{
    public HScrollRect? carousel;
    public VerticalRecyclingScrollList? list;

    protected override void Start()
    {
        carousel?.OnInit();
        list?.RefillCells(0);
    }
}
