using Kesto.Interpreter;

/// <summary>Lets a script class implement the clone interface; a type without "Clone" clones to null.</summary>
public sealed class CloneableAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(ICloneable);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : ICloneable, IScriptAdaptor
    {
        ScriptObject instance = null!;
        ScriptDomain appdomain = null!;
        bool m_bCloneGot;
        ScriptMethod? m_Clone;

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

        // The interface promises an object, but a script without "Clone" (or one returning null) clones to null.
        public object Clone()
        {
            var m = ScriptMethods.Find(instance, ref m_bCloneGot, ref m_Clone, "Clone", 0);
            return (m == null ? null : appdomain.Invoke(m, instance, null))!;
        }
    }
}
