/*
 * Passes the engine's pointer clicks to a script object. The interpreter gets an Adaptor from
 * CreateAdaptor; the engine sees an ordinary click handler, whose OnPointerClick looks up the
 * script method once and invokes it.
 */
using Kesto.Engine.EventSystems;
using Kesto.Interpreter;

/// <summary>Lets a script class handle pointer clicks.</summary>
public sealed class PointerClickHandlerAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IPointerClickHandler);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IPointerClickHandler, IScriptAdaptor
    {
        ScriptObject instance = null!;
        ScriptDomain appdomain = null!;
        /// <summary>
        /// Reused for each click to spare an allocation; it holds the last event until the next
        /// one.
        /// </summary>
        readonly object?[] param1 = new object?[1];
        /// <summary>
        /// Set after the first lookup, so a missing method, stored as null, is not searched for
        /// again.
        /// </summary>
        bool m_bOnPointerClickGot;
        ScriptMethod? m_OnPointerClick;

        /// <summary>
        /// An adaptor made this way needs Attach before its first click, because the lookup reads
        /// instance.
        /// </summary>
        public Adaptor() { }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public ScriptObject? Instance => instance;
        public ScriptDomain? Domain => appdomain;

        public void Attach(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        public void OnPointerClick(PointerEventData eventData)
        {
            var m = ScriptMethods.Find(instance, ref m_bOnPointerClickGot, ref m_OnPointerClick, "OnPointerClick", 1);
            if (m == null) return;
            param1[0] = eventData;
            appdomain.Invoke(m, instance, param1);
        }
    }
}
