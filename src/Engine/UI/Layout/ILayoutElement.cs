namespace Kesto.Engine.UI;

/// <summary>Something that has minimum, preferred and flexible sizes for the layout system. Values below 0 mean
/// "no opinion"; the element with the highest priority that has one wins.</summary>
public interface ILayoutElement
{
    /// <summary>Called bottom-up before the widths are read.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called bottom-up before the heights are read, after the widths have been set.</summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles' sizes and positions, widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element whose presence the layout groups ignore when set.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
