namespace Kesto.Engine;

/// <summary>What a layer of an animator plays now.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string? name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name; NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = loop;
    }

    /// <summary>The state's name; none when the layer plays nothing.</summary>
    public string? Name { get; }
    /// <summary>Progress through the clip: 0 at its start, 1 at its end; a looping clip counts its rounds in the whole part.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one round of the clip.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => Name == name;
}
