/// <summary>How a pool grows when it runs low.</summary>
public enum PoolInflationType
{
    /// <summary>One copy at a time.</summary>
    INCREMENT = 0,
    /// <summary>Doubles the pool's total.</summary>
    DOUBLE = 1,
}
