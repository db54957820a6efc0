using Kesto.Engine;
using Kesto.Interpreter;

/// <summary>Lets a script class derive from the streaming download handler; it forwards nothing and behaves as the
/// host class, printing as the script names it.</summary>
public sealed class DownloadHandlerAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(DownloadHandler);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : DownloadHandler, IScriptAdaptor
    {
        ScriptObject instance = null!;
        ScriptDomain appdomain = null!;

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

        public override string ToString() => instance == null ? base.ToString()! : ScriptMethods.Text(instance);
    }
}
