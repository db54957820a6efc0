using Kesto.Engine;

/// <summary>Draws one cell's data.</summary>
public interface IScrollerItemRender
{
    int DoRenderer(object data);
    int Initialization(Transform transform);
}
