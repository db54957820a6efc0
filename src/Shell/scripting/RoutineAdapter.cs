/*
 * Lets host code step through a routine written in script as a normal enumerator. Each interface
 * member finds its script counterpart through ScriptMethods, keeps the result in its own pair of
 * fields, and invokes it in the owning domain. The instance and domain come from the constructor
 * or from Attach, one of which must supply them before any member is used.
 */
using System.Collections;
using Kesto.Interpreter;

/// <summary>Lets a script class be a frame routine: the enumerator over objects, the plain enumerator and disposal.</summary>
public sealed class RoutineAdapter : CrossBindingAdaptor
{
    static readonly Type[] interfaces = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    /// <summary>
    /// No host class is extended; the adapted interfaces are given by BaseTypes instead.
    /// </summary>
    public override Type? BaseType => null;
    public override IReadOnlyList<Type> BaseTypes => interfaces;
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IEnumerator<object?>, IEnumerator, IDisposable, IScriptAdaptor
    {
        ScriptObject instance = null!;
        ScriptDomain appdomain = null!;
        ScriptMethod? mCurrentMethod;
        /// <summary>
        /// Kept apart from the method field because null there can also mean that the lookup ran
        /// and found nothing.
        /// </summary>
        bool mCurrentMethodGot;
        ScriptMethod? mDisposeMethod;
        bool mDisposeMethodGot;
        ScriptMethod? mMoveNextMethod;
        bool mMoveNextMethodGot;
        ScriptMethod? mResetMethod;
        bool mResetMethodGot;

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

        public object? Current
        {
            get
            {
                // The second name is tried because C# iterators implement Current explicitly,
                // which leaves no method called plain get_Current.
                var m = ScriptMethods.Find(instance, ref mCurrentMethodGot, ref mCurrentMethod, "get_Current", "System.Collections.IEnumerator.get_Current", 0);
                return m == null ? null : appdomain.Invoke(m, instance, null);
            }
        }

        public void Dispose()
        {
            var m = ScriptMethods.Find(instance, ref mDisposeMethodGot, ref mDisposeMethod, "Dispose", "System.IDisposable.Dispose", 0);
            if (m != null) appdomain.Invoke(m, instance, null);
        }

        public bool MoveNext()
        {
            var m = ScriptMethods.Find(instance, ref mMoveNextMethodGot, ref mMoveNextMethod, "MoveNext", 0);
            // Without a MoveNext method the routine counts as finished at once. The result is
            // unboxed, so the script method must return a bool.
            return m != null && (bool)appdomain.Invoke(m, instance, null)!;
        }

        public void Reset()
        {
            var m = ScriptMethods.Find(instance, ref mResetMethodGot, ref mResetMethod, "Reset", 0);
            if (m != null) appdomain.Invoke(m, instance, null);
        }

        public override string ToString() => ScriptMethods.Text(instance);
    }
}
