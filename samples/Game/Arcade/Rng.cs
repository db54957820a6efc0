/// <summary>The mini-game's dice: a xorshift generator, so a seed gives the same waves in every run.</summary>
public sealed class Rng
{
    uint state;

    public Rng(int seed)
    {
        state = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (state == 0) state = 1;
    }

    public uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A number in [0, 1) from the generator's top 24 bits.</summary>
    public float Value() => (Next() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A whole number in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(Next() % (uint)(max - min));
}
