/*
 * Advances the registered animators that are active and enabled by the frame's scaled and unscaled
 * time, logging an exception so the others still move.
 */
namespace Kesto.Engine;

/// <summary>Moves the enabled animators once per frame, after the per-frame updates and repeated calls.</summary>
internal static class AnimatorSystem
{
    static readonly List<Animator> animators = new();
    /// <summary>
    /// Must stay below animators: static initializers run in textual order and the delegate binds
    /// that list.
    /// </summary>
    static readonly FrameService service = new(FramePhase.PostUpdate, Step, animators.Clear);

    public static void Add(Animator a)
    {
        service.Ensure();
        if (!animators.Contains(a)) animators.Add(a);
    }

    public static void Remove(Animator a) => animators.Remove(a);

    static void Step()
    {
        // The copy lets Advance add or remove animators mid-loop.
        foreach (var a in animators.ToArray())
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(Time.DeltaTime, Time.UnscaledDeltaTime); }
            catch (Exception ex) { Log.Exception(ex, $"Animator on {a.Name}"); }
        }
    }
}
