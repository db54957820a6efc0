using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;
using Kesto.Interpreter;

/// <summary>Lets a script class derive from the UI button. A script override that passes the click or submit on to
/// the base reaches the host button's own handling once: the base call comes back here and is let through.</summary>
public sealed class ButtonAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Button);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : Button, IScriptAdaptor
    {
        ScriptObject? instance;
        ScriptDomain? appdomain;
        readonly object?[] param1 = new object?[1];
        bool m_bOnPointerClickGot;
        bool isOnPointerClickInvoking;
        ScriptMethod? m_OnPointerClick;
        bool m_bOnSubmitGot;
        bool isOnSubmitInvoking;
        ScriptMethod? m_OnSubmit;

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

        public override void OnPointerClick(PointerEventData eventData)
        {
            var m = instance == null ? null : ScriptMethods.Find(instance, ref m_bOnPointerClickGot, ref m_OnPointerClick, "OnPointerClick", 1);
            if (m == null || isOnPointerClickInvoking)
            {
                base.OnPointerClick(eventData);
                return;
            }
            // Left set when the script throws: later clicks then get the host button's handling.
            isOnPointerClickInvoking = true;
            param1[0] = eventData;
            appdomain!.Invoke(m, instance, param1);
            isOnPointerClickInvoking = false;
        }

        public override void OnSubmit(BaseEventData eventData)
        {
            var m = instance == null ? null : ScriptMethods.Find(instance, ref m_bOnSubmitGot, ref m_OnSubmit, "OnSubmit", 1);
            if (m == null || isOnSubmitInvoking)
            {
                base.OnSubmit(eventData);
                return;
            }
            isOnSubmitInvoking = true;
            param1[0] = eventData;
            appdomain!.Invoke(m, instance, param1);
            isOnSubmitInvoking = false;
        }

        public override string ToString() => instance == null ? base.ToString() : ScriptMethods.Text(instance);
    }
}
