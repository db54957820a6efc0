namespace Kesto.Engine;

/// <summary>An animation: a length, curves that drive values and marked moments that call methods by name.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        if (float.IsNaN(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip cannot last less than nothing.");
        Length = length;
        Loop = loop;
    }

    public float Length { get; }
    /// <summary>A looping clip starts over at its end; another one holds its last values.</summary>
    public bool Loop { get; }
    public List<AnimationEvent> Events { get; } = new();
    public List<CurveBinding> Curves { get; } = new();

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        Events.Add(new AnimationEvent(time, functionName, parameter));
        return this;
    }

    public AnimationClip AddCurve(string path, string component, string member, AnimationCurve curve)
    {
        Curves.Add(new CurveBinding(path, component, member, curve));
        return this;
    }
}
