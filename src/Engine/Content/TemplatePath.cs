namespace Kesto.Engine;

/// <summary>Paths of names inside a template: "Panel/Title". A child whose name is not unique among its siblings
/// (or starts with '#') is named by its index instead: "#2".</summary>
internal static class TemplatePath
{
    public static string Segment(Transform parent, int index)
    {
        var name = parent.Children[index].SceneObject.Name;
        if (name.Length == 0 || name.Contains('/') || name.StartsWith('#')) return "#" + index;
        foreach (var c in parent.Children)
            if (!ReferenceEquals(c, parent.Children[index]) && c.SceneObject.Name == name) return "#" + index;
        return name;
    }

    public static SceneObject? Resolve(SceneObject root, string path)
    {
        var t = root.Transform;
        if (path.Length == 0) return root;
        foreach (var seg in path.Split('/'))
        {
            Transform? next = null;
            if (seg.StartsWith('#') && int.TryParse(seg.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i))
                next = i < t.ChildCount ? t.GetChild(i) : null;
            else
                foreach (var c in t.Children) if (c.SceneObject.Name == seg) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t.SceneObject;
    }
}
