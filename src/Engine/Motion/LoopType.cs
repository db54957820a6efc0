namespace Kesto.Engine;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards, so an even number of rounds ends on the start value.</summary>
    Yoyo,
}
