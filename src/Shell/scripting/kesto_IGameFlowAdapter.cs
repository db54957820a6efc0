/*
 * Forwards the calls of the host interface IGameFlow to a script object. The host calls a method
 * on Adaptor, which gets the script method through Find, keeps the outcome in a pair of fields,
 * and passes it to Call, which invokes it in the domain or does nothing when it is null. The
 * domain and script object must be set, by the two-argument constructor or by Attach, before the
 * first event arrives. Some events are dropped while the domain is quitting.
 */
using kesto;
using Kesto.Engine;
using Kesto.Interpreter;

/// <summary>Lets a script type implement <see cref="IGameFlow"/>: each call reaches the script method of the same
/// name and parameter count, looked up once; a method the script lacks is skipped.</summary>
public sealed class kesto_IGameFlowAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IGameFlow);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IGameFlow, IScriptAdaptor
    {
        ScriptObject instance = null!;
        ScriptDomain appdomain = null!;
        /// <summary>
        /// One argument slot serves the one-argument events, which avoids a new array per frame; it
        /// keeps the last argument until the next such call overwrites it.
        /// </summary>
        readonly object?[] param1 = new object?[1];
        /// <summary>
        /// The flag tells "not searched yet" from "searched and absent", since the method field is
        /// null in both cases.
        /// </summary>
        bool m_bOnInitGot; ScriptMethod? m_OnInit;
        bool m_bOnStartGot; ScriptMethod? m_OnStart;
        bool m_bOnUpdateGot; ScriptMethod? m_OnUpdate;
        bool m_bOnFixedUpdateGot; ScriptMethod? m_OnFixedUpdate;
        bool m_bOnLateUpdateGot; ScriptMethod? m_OnLateUpdate;
        bool m_bOnDestroyGot; ScriptMethod? m_OnDestroy;
        bool m_bOnApplicationFocusGot; ScriptMethod? m_OnApplicationFocus;
        bool m_bOnApplicationQuitGot; ScriptMethod? m_OnApplicationQuit;
        bool m_bCloseGot; ScriptMethod? m_Close;

        /// <summary>
        /// Leaves both fields null, so Attach has to follow before any event is delivered.
        /// </summary>
        public Adaptor() { }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            this.appdomain = appdomain ?? throw new ArgumentNullException(nameof(appdomain));
            this.instance = instance ?? throw new ArgumentNullException(nameof(instance));
        }

        public ScriptObject? Instance => instance;
        public ScriptDomain? Domain => appdomain;

        public void Attach(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        /// <summary>
        /// The cache fields go in by reference so that the lookup can fill them. The parameter
        /// count is part of the match: a script OnUpdate without parameters is not the one sought
        /// with a count of 1.
        /// </summary>
        ScriptMethod? Find(ref bool got, ref ScriptMethod? method, string name, int paramCount) =>
            ScriptMethods.Find(instance, ref got, ref method, name, paramCount);

        void Call(ScriptMethod? m) { if (m != null) appdomain.Invoke(m, instance, null); }

        void Call(ScriptMethod? m, object? arg)
        {
            if (m == null) return;
            param1[0] = arg;
            appdomain.Invoke(m, instance, param1);
        }

        public void OnInit(SceneObject obj) => Call(Find(ref m_bOnInitGot, ref m_OnInit, "OnInit", 1), obj);
        public void OnStart() => Call(Find(ref m_bOnStartGot, ref m_OnStart, "OnStart", 0));

        /// <summary>
        /// The quitting test comes before the lookup, so no script search starts during shutdown.
        /// The float is boxed when it goes into the object slot.
        /// </summary>
        public void OnUpdate(float time)
        {
            if (appdomain.IsQuitting) return;
            Call(Find(ref m_bOnUpdateGot, ref m_OnUpdate, "OnUpdate", 1), time);
        }

        public void OnFixedUpdate()
        {
            if (appdomain.IsQuitting) return;
            Call(Find(ref m_bOnFixedUpdateGot, ref m_OnFixedUpdate, "OnFixedUpdate", 0));
        }

        public void OnLateUpdate()
        {
            if (appdomain.IsQuitting) return;
            Call(Find(ref m_bOnLateUpdateGot, ref m_OnLateUpdate, "OnLateUpdate", 0));
        }

        /// <summary>
        /// A script's OnDestroy does not run when the object is destroyed while the domain is
        /// quitting; shutdown work that must run belongs in OnApplicationQuit.
        /// </summary>
        public void OnDestroy()
        {
            if (appdomain.IsQuitting) return;
            Call(Find(ref m_bOnDestroyGot, ref m_OnDestroy, "OnDestroy", 0));
        }

        public void OnApplicationFocus(bool e)
        {
            if (appdomain.IsQuitting) return;
            Call(Find(ref m_bOnApplicationFocusGot, ref m_OnApplicationFocus, "OnApplicationFocus", 1), e);
        }

        /// <summary>
        /// Has no quitting test, unlike the per-frame events, so it still reaches the script during
        /// shutdown.
        /// </summary>
        public void OnApplicationQuit() => Call(Find(ref m_bOnApplicationQuitGot, ref m_OnApplicationQuit, "OnApplicationQuit", 0));
        public void Close() => Call(Find(ref m_bCloseGot, ref m_Close, "Close", 0));

        /// <summary>True once the script method <paramref name="name"/> has been looked up (found or not).</summary>
        internal bool LookedUp(string name) => name switch
        {
            "OnInit" => m_bOnInitGot,
            "OnStart" => m_bOnStartGot,
            "OnUpdate" => m_bOnUpdateGot,
            "OnFixedUpdate" => m_bOnFixedUpdateGot,
            "OnLateUpdate" => m_bOnLateUpdateGot,
            "OnDestroy" => m_bOnDestroyGot,
            "OnApplicationFocus" => m_bOnApplicationFocusGot,
            "OnApplicationQuit" => m_bOnApplicationQuitGot,
            "Close" => m_bCloseGot,
            _ => throw new ArgumentException("not an operation of IGameFlow: " + name, nameof(name)),
        };
    }
}
