using Kesto.Engine;

namespace kesto.manager;

/// <summary>The shell's publish-and-subscribe hub: handlers under an event name, called synchronously on dispatch.</summary>
public class EventManager
{
    static EventManager? _instance;

    Dictionary<string, List<Action<string, object?, object?>>>? dic = new(StringComparer.Ordinal);
    // Counts removals, so a dispatch looks a handler up again only when one may have gone meanwhile.
    int removals;

    static EventManager() => World.ResetHandlers += () => _instance = null;

    public static EventManager Instance => _instance ??= new EventManager();

    public EventManager AddListener(string type, Action<string, object?, object?> handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        var map = Map();
        if (!map.TryGetValue(type, out var list)) map[type] = list = new();
        list.Add(handler);
        return Instance;
    }

    public void RemoveListener(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Map().Remove(type);
        removals++;
    }

    public void RemoveListener(string type, Action<string, object?, object?> handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Map().TryGetValue(type, out var list) && list.Remove(handler)) removals++;
    }

    public void DispatchEvent<T>(string type, object? sender, T data)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!Map().TryGetValue(type, out var list)) return;
        if (list.Count == 0) return;
        object? boxed = data;
        // A snapshot, so a handler that removes itself does not make the next one miss this event; a handler removed
        // by an earlier one is not called after its removal, and one added during the dispatch waits for the next.
        var handlers = list.ToArray();
        int removalsBefore = removals;
        foreach (var handler in handlers)
            if (removals == removalsBefore || list.Contains(handler)) handler(type, sender, boxed);
    }

    public void Clear() => Map().Clear();

    public void Dispose()
    {
        Map().Clear();
        dic = null;
        _instance = null;
    }

    Dictionary<string, List<Action<string, object?, object?>>> Map() =>
        dic ?? throw new ObjectDisposedException(nameof(EventManager), "This event manager was disposed; use EventManager.Instance.");
}
