namespace Kesto.Engine;

/// <summary>The back action: Escape and the mouse's back button on the desktop, the back key on a phone. Whoever shows
/// something that back should close (a panel, a dialog, a scene with a way out) names it with <see cref="Handle"/>;
/// a back goes to the most recent of those whose scene object is active, so the top panel closes before the one under
/// it and a scene hears back only when nothing is open over it. When nobody takes it, <see cref="Unhandled"/> is
/// raised. Scripts use the same calls.</summary>
public static class BackKey
{
    static readonly List<(SceneObject Owner, Action OnBack)> handlers = new();

    static BackKey() => World.ResetHandlers += () => { handlers.Clear(); Unhandled = null; };

    /// <summary>Raised for a back that no active owner takes.</summary>
    public static event Action? Unhandled;

    /// <summary>Back goes to <paramref name="onBack"/> while <paramref name="owner"/> is active and nothing handled
    /// later is; naming an owner again brings it to the top with the new action.</summary>
    public static void Handle(SceneObject owner, Action onBack)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onBack);
        handlers.RemoveAll(h => ReferenceEquals(h.Owner, owner));
        handlers.Add((owner, onBack));
    }

    /// <summary>Back no longer goes to <paramref name="owner"/>.</summary>
    public static void Release(SceneObject owner) => handlers.RemoveAll(h => ReferenceEquals(h.Owner, owner));

    /// <summary>The owner the next back goes to, or null.</summary>
    public static SceneObject? Top
    {
        get
        {
            handlers.RemoveAll(h => h.Owner.IsDestroyed);
            for (int i = handlers.Count - 1; i >= 0; i--)
                if (handlers[i].Owner.ActiveInHierarchy) return handlers[i].Owner;
            return null;
        }
    }

    /// <summary>One back: the top owner's action, or <see cref="Unhandled"/>. True when an owner took it.</summary>
    public static bool Press()
    {
        var top = Top;
        if (top == null)
        {
            Unhandled?.Invoke();
            return false;
        }
        handlers.Find(h => ReferenceEquals(h.Owner, top)).OnBack();
        return true;
    }
}
