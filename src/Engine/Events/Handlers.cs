/*
 * Defines the interfaces a component implements to hear pointer, drag, scroll, selection and
 * submit events, and the static dispatcher that calls them. EventSystem pairs an interface with
 * its delegate and hands it to Execute for one known object, or to ExecuteHierarchy to let the
 * event climb the parents until an object takes it. GetEventHandler makes the same climb without
 * calling a handler, so a click or drag receiver can be picked before anything is sent. Sending
 * and lookup share the ShouldSend test, so they agree on which components count.
 */
namespace Kesto.Engine.EventSystems;

/// <summary>Marks a component as receiving UI events.</summary>
public interface IEventSystemHandler { }

/// <summary>
/// Enter and exit don't bubble through ExecuteHierarchy: EventSystem walks the parent chain itself
/// and sends to each object in turn.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>
/// Sent at press time, before any movement, and only to the object found through IDragHandler.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>
/// This interface decides who is dragged: the begin, end and potential-drag events go to the object
/// that has it, so implementing only those on an object without it brings no calls.
/// </summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }

/// <summary>Sends UI events to the handlers on scene objects: to every enabled handler component of one object, or to
/// the first object up the parent chain that has one. An exception in a handler is logged and the dispatch goes on.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The pointer delegates cast the data, so a plain BaseEventData makes the cast throw inside
    /// Execute, where it is logged and the handler is not reached.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// No cast here, since SetSelectedObject passes either a pointer record or the shared plain
    /// data.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, d) => h.OnSubmit(d);

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it counts until it is
    /// destroyed.
    /// </summary>
    static bool ShouldSend(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls <paramref name="functor"/> on every enabled component of <paramref name="target"/> that handles T.
    /// Returns whether there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        // A null target is a normal case: EventSystem passes the old selection or pressed object
        // without checking it first.
        if (target == null || target.IsDestroyed) return false;
        var comps = target.components;
        bool any = false;
        // Handlers may add or remove components; walk by index over the count taken at the start.
        int n = comps.Count;
        // Both bounds matter: with 3 components at the start, one removed by a handler leaves 2
        // and the loop stops at index 2 instead of reading past the end, while added ones lie
        // beyond n and wait for the next event.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !ShouldSend(comps[i])) continue;
            // Set before the call, so a handler that throws still counts as having taken the event
            // and ExecuteHierarchy climbs no further.
            any = true;
            try { functor(handler, eventData); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on {target.Name}"); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> up that handles T; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // The climb stops at the first object with a live handler, whatever the handler does; the
        // Used flag is not consulted.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (Execute(t.SceneObject, eventData, functor)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject so) where T : class, IEventSystemHandler
    {
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && ShouldSend(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> up that handles T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // With a label inside a clickable button, pressing the label and releasing over the
        // button's edge both resolve to the button, which is how EventSystem matches the two for a
        // click.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }
}
