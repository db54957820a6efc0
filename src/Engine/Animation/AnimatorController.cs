namespace Kesto.Engine;

/// <summary>A state of an animator layer: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary>None: an empty state that drives nothing and lasts one second.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; }
}

/// <summary>A layer of states; it plays its default state when the animator starts.</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) { Name = name ?? throw new ArgumentNullException(nameof(name)); }

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    /// <summary>The state played first; none leaves the layer idle until a state is played by name.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorLayer AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        States.Add(new AnimatorState(name, clip, speed));
        DefaultState ??= name;
        return this;
    }
}

/// <summary>The layers and states an animator plays, with the clips they use (read from a clip file, see
/// docs/animation.md).</summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name) { Name = name ?? throw new ArgumentNullException(nameof(name)); }

    public List<AnimatorLayer> Layers { get; } = new();
    public Dictionary<string, AnimationClip> Clips { get; } = new();

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        return l;
    }
}
