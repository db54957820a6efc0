using Kesto.Engine;

/// <summary>The behaviour on every cell template of a recycling list: the cell's index and its renderer.</summary>
public class ItemRenderer : MonoBehaviour
{
    public int cellIndex = -1;
    public bool isSelected;
    public OnSelectedCell? OnSelected;
    public IScrollerItemRender? render;
    bool m_Init;
    public Func<bool, int>? selectHandler;

    public int DoRenderer(object data)
    {
        Initialization();
        return render?.DoRenderer(data) ?? -1;
    }

    /// <summary>Runs the renderer's set-up once, on the first draw.</summary>
    protected int Initialization()
    {
        if (m_Init || render == null) return -1;
        m_Init = true;
        return render.Initialization(Transform);
    }

    public void OnSelectedCell()
    {
        isSelected = !isSelected;
        OnSelected?.Invoke(this, cellIndex);
    }

    public virtual int SetSelect(bool e) => selectHandler?.Invoke(e) ?? -1;

    public void SetItemRenderHandler(IScrollerItemRender handler) => render = handler;
}
