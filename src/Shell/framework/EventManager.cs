/*
 * Keeps a list of handlers per event name and calls them on the dispatching thread in the order
 * they were added. Adding, removing and dispatching reach the table through Map, which throws once
 * Dispose has dropped it. Instance makes the shared manager on demand, so the first use after a
 * world reset or a disposal starts with no listeners.
 */
using Kesto.Engine;

namespace kesto.manager;

/// <summary>The shell's publish-and-subscribe hub: handlers under an event name, called synchronously on dispatch.</summary>
public class EventManager
{
    static EventManager? _instance;

    Dictionary<string, List<Action<string, object?, object?>>>? dic = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Drops the name's list from the table without emptying it, so a dispatch already walking that
    /// list still finishes it.
    /// </summary>
    public void RemoveListener(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Map().Remove(type);
    }

    public void RemoveListener(string type, Action<string, object?, object?> handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Removes only the first equal entry: a handler added twice still runs once per dispatch.
        if (Map().TryGetValue(type, out var list)) list.Remove(handler);
    }

    public void DispatchEvent<T>(string type, object? sender, T data)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!Map().TryGetValue(type, out var list)) return;
        // Boxed once, so every handler gets the same object even when T is a value type.
        object? boxed = data;
        // The live list, walked by index: handlers added or removed during the dispatch take effect at once.
        for (int i = 0; i < list.Count; i++) list[i](type, sender, boxed);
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
