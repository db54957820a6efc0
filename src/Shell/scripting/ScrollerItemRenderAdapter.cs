/*
 * Adapts the IScrollerItemRender interface to a script object, so that drawing and setting up a
 * cell run script code. Both interface methods look up their script method by name with one
 * argument, then pass it to the shared Call helper, which invokes it in the domain and unboxes the
 * int result. An Adaptor made without arguments needs Attach before either is used.
 */
using Kesto.Engine;
using Kesto.Interpreter;

/// <summary>Lets a script class draw the cells of a recycling list.</summary>
public sealed class ScrollerItemRenderAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IScrollerItemRender);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IScrollerItemRender, IScriptAdaptor
    {
        ScriptObject instance = null!;
        ScriptDomain appdomain = null!;
        readonly object?[] param1 = new object?[1];
        bool m_bDoRendererGot;
        ScriptMethod? m_DoRenderer;
        bool m_bInitializationGot;
        ScriptMethod? m_Initialization;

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

        public int DoRenderer(object data) => Call(ScriptMethods.Find(instance, ref m_bDoRendererGot, ref m_DoRenderer, "DoRenderer", 1), data);

        public int Initialization(Transform transform) => Call(ScriptMethods.Find(instance, ref m_bInitializationGot, ref m_Initialization, "Initialization", 1), transform);

        /// <summary>
        /// Takes the lookup result as it comes: null means the script does not define the method,
        /// and gives 0. Otherwise the result must be a boxed int, or the cast throws.
        /// </summary>
        int Call(ScriptMethod? m, object? arg)
        {
            if (m == null) return 0;
            param1[0] = arg;
            return (int)appdomain.Invoke(m, instance, param1)!;
        }
    }
}
