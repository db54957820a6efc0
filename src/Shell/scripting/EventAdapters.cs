using System.Reflection;
using Kesto.Engine;
using Kesto.Engine.Events;
using Kesto.Interpreter;

/// <summary>Lets a script class derive from the engine's two-argument event (unsigned 32-bit integer, script object).</summary>
public sealed class UInt32ScriptObjectEventAdapter : EventAdapter<uint, ScriptObject> { }

/// <summary>Lets a script class derive from the engine's two-argument event (scene object, unsigned 32-bit integer).</summary>
public sealed class SceneObjectUInt32EventAdapter : EventAdapter<SceneObject, uint> { }

/// <summary>The two event adaptors: a script override of the persistent-call lookup that passes it on to the base
/// reaches the host lookup once.</summary>
public abstract class EventAdapter<T0, T1> : CrossBindingAdaptor
{
    public override Type BaseType => typeof(EngineEvent<T0, T1>);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : EngineEvent<T0, T1>, IScriptAdaptor
    {
        ScriptObject? instance;
        ScriptDomain? appdomain;
        bool m_bFindMethod_ImplGot;
        bool isFindMethod_ImplInvoking;
        ScriptMethod? m_FindMethod_Impl;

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

        protected override MethodInfo? FindMethod_Impl(string name, object targetObj)
        {
            var m = instance == null ? null : ScriptMethods.Find(instance, ref m_bFindMethod_ImplGot, ref m_FindMethod_Impl, "FindMethod_Impl", 2);
            if (m == null || isFindMethod_ImplInvoking) return base.FindMethod_Impl(name, targetObj);
            // Left set when the script throws: later lookups then get the host's own.
            isFindMethod_ImplInvoking = true;
            var found = (MethodInfo?)appdomain!.Invoke(m, instance, new object?[] { name, targetObj });
            isFindMethod_ImplInvoking = false;
            return found;
        }

        /// <summary>The persistent-call lookup as the engine runs it.</summary>
        public MethodInfo? FindMethod(string name, object targetObj) => FindMethod_Impl(name, targetObj);

        public override string ToString() => instance == null ? base.ToString()! : ScriptMethods.Text(instance);
    }
}
