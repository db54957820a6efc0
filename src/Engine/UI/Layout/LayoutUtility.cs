/*
 * Finds the minimum, preferred or flexible size of a rectangle on an axis by scanning the
 * components on its object. The public getters choose a property and end in GetLayoutProperty,
 * which settles disagreements by priority and then by size. Nothing is calculated here, so a
 * layout group's answer is only as recent as its last calculation pass.
 */
namespace Kesto.Engine.UI;

/// <summary>Reads the layout sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Prop.MinWidth, 0f);
    /// <summary>
    /// The two sizes may come from different elements, so the larger is taken: a minimum of 80 with
    /// a preferred width of 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, Prop.MinWidth, 0f), GetLayoutProperty(rect, Prop.PreferredWidth, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Prop.FlexibleWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Prop.MinHeight, 0f);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, Prop.MinHeight, 0f), GetLayoutProperty(rect, Prop.PreferredHeight, 0f));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Prop.FlexibleHeight, 0f);

    internal enum Prop { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    static float Read(ILayoutElement e, Prop p) => p switch
    {
        Prop.MinWidth => e.MinWidth,
        Prop.PreferredWidth => e.PreferredWidth,
        Prop.FlexibleWidth => e.FlexibleWidth,
        Prop.MinHeight => e.MinHeight,
        Prop.PreferredHeight => e.PreferredHeight,
        _ => e.FlexibleHeight,
    };

    internal static float GetLayoutProperty(RectTransform rect, Prop prop, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Stays the result when no active element has an opinion.
        float value = defaultValue;
        int maxPriority = int.MinValue;
        var comps = rect.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < maxPriority) continue;
            float v = Read(e, prop);
            // Skipping before maxPriority is raised lets a lower priority still answer: -1 at
            // priority 1 and 40 at priority 0 give 40.
            if (v < 0f) continue;
            // A higher priority replaces even a larger value, while equal priorities keep the
            // largest: 30 at priority 1 beats 90 at 0, but 30 and 50 at the same priority give 50.
            if (priority > maxPriority) { value = v; maxPriority = priority; }
            else if (v > value) value = v;
        }
        return value;
    }
}
