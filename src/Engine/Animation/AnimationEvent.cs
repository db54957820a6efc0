namespace Kesto.Engine;

/// <summary>A marked moment of a clip: at <see cref="Time"/> seconds the animator calls the method
/// <see cref="FunctionName"/> on the behaviours of its scene object, with <see cref="Parameter"/> when one is set.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, object? parameter = null)
    {
        if (float.IsNaN(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "An event time cannot be negative.");
        Time = time;
        FunctionName = functionName ?? throw new ArgumentNullException(nameof(functionName));
        if (parameter is not (null or float or int or string or EngineObject))
            throw new ArgumentException("An event parameter is a float, an int, a string or an engine object.", nameof(parameter));
        Parameter = parameter;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public object? Parameter { get; }
}
