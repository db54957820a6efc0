/*
 * Gives a script domain its own new instance of each adaptor, through which script classes can
 * stand in for host types. An adaptor names the host type and makes the object that forwards host
 * calls to the script's methods.
 */
using Kesto.Interpreter;

/// <summary>Registers the shell's cross-binding adaptors with a script domain, in a fixed order; they decide which host
/// classes and interfaces scripts can extend.</summary>
public static class AdapterBindings
{
    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        appdomain.RegisterCrossBindingAdaptor(new RoutineAdapter());
        appdomain.RegisterCrossBindingAdaptor(new BehaviourAdapter());
        appdomain.RegisterCrossBindingAdaptor(new kesto_IGameFlowAdapter());
        appdomain.RegisterCrossBindingAdaptor(new kesto_DefaultConfigAdapter());
        // The predicate signature and Converter26 in DelegateBindings are typed on this adaptor's
        // nested Adaptor class, so a change to that class affects them too.
        appdomain.RegisterCrossBindingAdaptor(new CloneableAdapter());
        appdomain.RegisterCrossBindingAdaptor(new ScrollerItemRenderAdapter());
        appdomain.RegisterCrossBindingAdaptor(new ButtonAdapter());
        appdomain.RegisterCrossBindingAdaptor(new PointerClickHandlerAdapter());
        appdomain.RegisterCrossBindingAdaptor(new ScrollerDelegateAdapter());
        appdomain.RegisterCrossBindingAdaptor(new DownloadHandlerAdapter());
        appdomain.RegisterCrossBindingAdaptor(new UInt32ScriptObjectEventAdapter());
        appdomain.RegisterCrossBindingAdaptor(new SceneObjectUInt32EventAdapter());
    }
}
