namespace Kesto.Engine;

/// <summary>Which value a clip curve drives: a public numeric field or property (a "." reaches into a struct value such
/// as "LocalPosition.x") of a component named by its type, on the object at <see cref="Path"/> below the animator
/// ("" for the animator's own object).</summary>
public sealed class CurveBinding
{
    public CurveBinding(string path, string component, string member, AnimationCurve curve)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        Component = component ?? throw new ArgumentNullException(nameof(component));
        Member = member ?? throw new ArgumentNullException(nameof(member));
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public string Path { get; }
    public string Component { get; }
    public string Member { get; }
    public AnimationCurve Curve { get; }
}
