namespace Kesto.Engine;

// Named delegate types, so a script host can register converters from its own delegates to these.

/// <summary>A tween callback: start, update, step, completion or kill.</summary>
public delegate void TweenCallback();

/// <summary>Reads the current value of what a tween animates.</summary>
public delegate T TweenGetter<T>();

/// <summary>Writes the value a tween computed for this frame.</summary>
public delegate void TweenSetter<T>(T value);
