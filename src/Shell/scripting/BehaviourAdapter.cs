using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Interpreter;

/// <summary>Lets a script class be a behaviour on a scene object: each engine step reaches the script method of the
/// same name, looked up once. The engine creates these itself, so the script object is bound after creation.</summary>
public sealed class BehaviourAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(MonoBehaviour);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : MonoBehaviour, IPointerClickHandler, IScriptAdaptor
    {
        ScriptObject? instance;
        ScriptDomain? appdomain;
        ScriptMethod? mAwakeMethod;
        bool mAwakeMethodGot;
        ScriptMethod? mStartMethod;
        bool mStartMethodGot;
        ScriptMethod? mUpdateMethod;
        bool mUpdateMethodGot;
        ScriptMethod? mLateUpdateMethod;
        bool mLateUpdateMethodGot;
        ScriptMethod? mFixedUpdateMethod;
        bool mFixedUpdateMethodGot;
        ScriptMethod? mOnGUIMethod;
        bool mOnGUIMethodGot;
        ScriptMethod? mOnDestroyMethod;
        bool mOnDestroyMethodGot;
        ScriptMethod? mOnApplicationFocusMethod;
        bool mOnApplicationFocusMethodGet;
        readonly object?[] param1 = new object?[1];
        bool m_bOnPointerClickGot;
        ScriptMethod? m_OnPointerClick;

        public Adaptor() { }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <summary>The script object; attached by the add-component redirection once the engine has made the behaviour.</summary>
        public ScriptObject? Instance => instance;
        public ScriptDomain? Domain => appdomain;

        public void Attach(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }


        /// <summary>Runs the creation step now that the script object is bound (the engine ran it before).</summary>
        public void AwakeBound() => Awake();

        protected override void Awake()
        {
            if (appdomain == null || appdomain.IsQuitting || instance == null) return;
            Run(ScriptMethods.Find(instance, ref mAwakeMethodGot, ref mAwakeMethod, "Awake", 0));
        }

        protected override void Start() => Step(ref mStartMethodGot, ref mStartMethod, "Start");
        protected override void Update() => Step(ref mUpdateMethodGot, ref mUpdateMethod, "Update");
        protected override void LateUpdate() => Step(ref mLateUpdateMethodGot, ref mLateUpdateMethod, "LateUpdate");
        protected override void FixedUpdate() => Step(ref mFixedUpdateMethodGot, ref mFixedUpdateMethod, "FixedUpdate");
        protected override void OnGUI() => Step(ref mOnGUIMethodGot, ref mOnGUIMethod, "OnGUI");
        protected override void OnDestroy() => Step(ref mOnDestroyMethodGot, ref mOnDestroyMethod, "OnDestroy");

        protected override void OnApplicationFocus(bool hasFocus)
        {
            if (appdomain == null || appdomain.IsQuitting || instance == null) return;
            var m = ScriptMethods.Find(instance, ref mOnApplicationFocusMethodGet, ref mOnApplicationFocusMethod, "OnApplicationFocus", 1);
            if (m != null) appdomain.Invoke(m, instance, new object?[] { hasFocus });
        }

        public void OnPointerClick(PointerEventData eventData)
        {
            if (appdomain == null || instance == null) return;
            var m = ScriptMethods.Find(instance, ref m_bOnPointerClickGot, ref m_OnPointerClick, "OnPointerClick", 1);
            if (m == null) return;
            param1[0] = eventData;
            appdomain.Invoke(m, instance, param1);
        }

        // An unbound adaptor (made by the engine, not yet given its script object) has nothing to forward.
        void Step(ref bool got, ref ScriptMethod? method, string name)
        {
            if (appdomain == null || appdomain.IsQuitting || instance == null) return;
            Run(ScriptMethods.Find(instance, ref got, ref method, name, 0));
        }

        // The method looked up on the object's own type is already the override: a direct call, nothing boxed.
        void Run(ScriptMethod? m)
        {
            if (m == null) return;
            var call = appdomain!.BeginInvoke(m, instance);
            call.Invoke();
        }

        public override string ToString() => instance == null ? base.ToString() : ScriptMethods.Text(instance);
    }
}
