/*
 * Connects host types with scripts. The two adaptor classes create host objects that each stand
 * for a script object, so a host call to a Widget or IGreeter member runs the matching script
 * method, looked up by name and parameter count on first use and then remembered. An adaptor needs
 * its domain and instance, from its constructor or from Attach, before those members are first
 * called. Bridge registers both adaptors with a domain and binds the members of Vec and Mover to
 * typed delegates.
 */
using Kesto.Interpreter;

namespace HostTypes;

/// <summary>Lets script types derive from <see cref="Widget"/>: Describe is forwarded, Click is guarded against the script's base call.</summary>
public sealed class WidgetAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Widget);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : Widget, IScriptAdaptor
    {
        ScriptObject? instance;
        ScriptDomain? domain;
        /// <summary>
        /// Separates "not looked up yet" from "looked up and not found", since describe is null in
        /// both cases.
        /// </summary>
        bool describeGot;
        ScriptMethod? describe;
        bool clickGot;
        bool clickInvoking;
        ScriptMethod? click;
        /// <summary>Script method lookups this instance made.</summary>
        public int Lookups;

        /// <summary>
        /// Leaves domain and instance null until Attach supplies them. Attach has to come before
        /// the first virtual call, because Find keeps its first answer, even null.
        /// </summary>
        public Adaptor() { }
        public Adaptor(ScriptDomain domain, ScriptObject instance) { this.domain = domain; this.instance = instance; }

        public ScriptObject? Instance => instance;
        public ScriptDomain? Domain => domain;
        public void Attach(ScriptDomain domain, ScriptObject instance) { this.domain = domain; this.instance = instance; }

        /// <summary>
        /// Fills the caller's own pair of cache fields through the refs. A null result is cached
        /// too, so a script type without the method is searched only once per member.
        /// </summary>
        ScriptMethod? Find(ref bool got, ref ScriptMethod? m, string name, int n)
        {
            if (!got)
            {
                m = instance?.Type.GetMethod(name, n);
                got = true;
                Lookups++;
            }
            return m;
        }

        public override string Describe()
        {
            var m = Find(ref describeGot, ref describe, "Describe", 0);
            // Without a script method or a domain, the host's own Describe answers.
            if (m == null || domain == null) return base.Describe();
            var call = domain.BeginInvoke(m, instance);
            call.Invoke();
            return call.Read<string>();
        }

        public override int Click(int times)
        {
            var m = Find(ref clickGot, ref click, "Click", 1);
            // A script's Click that calls its base comes back into this override while
            // clickInvoking is set. It then has to go to Widget.Click, or the script method would
            // be invoked again without end.
            if (clickInvoking || m == null || domain == null) return base.Click(times);
            clickInvoking = true;
            var call = domain.BeginInvoke(m, instance);
            // Arguments are pushed after BeginInvoke and before Invoke; the result is read last.
            call.Push(times);
            call.Invoke();
            clickInvoking = false;
            return call.Read<int>();
        }

        /// <summary>
        /// Falls back to the host's text when there is no script object or its ToString returns
        /// null.
        /// </summary>
        public override string ToString() => instance?.ToString() ?? base.ToString()!;
    }
}

/// <summary>Lets script types implement <see cref="IGreeter"/>.</summary>
public sealed class GreeterAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IGreeter);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IGreeter, IScriptAdaptor
    {
        ScriptObject? instance;
        ScriptDomain? domain;
        /// <summary>
        /// One argument array reused by every Greet on this instance, which saves an allocation per
        /// call; it keeps the last name until the next one.
        /// </summary>
        readonly object?[] param1 = new object?[1];
        bool greetGot, countGot;
        ScriptMethod? greet, count;

        public Adaptor(ScriptDomain domain, ScriptObject instance) { this.domain = domain; this.instance = instance; }
        public ScriptObject? Instance => instance;
        public ScriptDomain? Domain => domain;
        public void Attach(ScriptDomain domain, ScriptObject instance) { this.domain = domain; this.instance = instance; }

        public string Greet(string name)
        {
            if (!greetGot) { greet = instance!.Type.GetMethod("Greet", 1); greetGot = true; }
            // An interface has no base body to fall back on, so a missing script method yields an
            // empty string here and 0 in Count.
            if (greet == null) return "";
            param1[0] = name;
            return (string)domain!.Invoke(greet, instance, param1)!;
        }

        public int Count
        {
            get
            {
                // A property getter is found under its metadata name, get_ followed by the
                // property name.
                if (!countGot) { count = instance!.Type.GetMethod("get_Count", 0); countGot = true; }
                return count == null ? 0 : (int)domain!.Invoke(count, instance)!;
            }
        }
    }
}

/// <summary>Registers the test adaptors and bindings the way a host registers its own.</summary>
public static class Bridge
{
    public static void RegisterAdaptors(ScriptDomain d)
    {
        d.RegisterCrossBindingAdaptor(new WidgetAdaptor());
        d.RegisterCrossBindingAdaptor(new GreeterAdaptor());
    }

    /// <summary>The bindings of Vec and Mover, as a host registers the bindings of its much-used types.</summary>
    public static void BindVectors(ScriptDomain d)
    {
        var vec = typeof(Vec);
        d.RegisterValueTypeBinding<Vec>();
        d.RegisterBinding(vec.GetConstructor([typeof(float), typeof(float)])!, HostBinding.Constructor<float, float, Vec>((x, y) => new Vec(x, y)));
        // op_Addition is the metadata name of the + operator. Members are looked up by string
        // here, so renaming one in Vec or Mover compiles but makes the lookup return null.
        d.RegisterBinding(vec.GetMethod("op_Addition")!, HostBinding.Func<Vec, Vec, Vec>((a, b) => a + b));
        d.RegisterBinding(vec.GetProperty("Length")!.GetMethod!, HostBinding.Func<Vec, float>(v => v.Length));
        // The receiver is passed by ref because Scale changes it; by value, only a copy would be
        // scaled. The struct field setters below take a ref for the same reason.
        d.RegisterBinding(vec.GetMethod("Scale")!, HostBinding.RefAction<Vec, float>((ref Vec v, float k) => v.Scale(k)));
        d.RegisterFieldBinding(vec.GetField("X")!, HostBinding.Field<Vec, float>(v => v.X), HostBinding.StructField<Vec, float>((ref Vec v, float x) => v.X = x));
        d.RegisterFieldBinding(vec.GetField("Y")!, HostBinding.Field<Vec, float>(v => v.Y), HostBinding.StructField<Vec, float>((ref Vec v, float y) => v.Y = y));
        var mover = typeof(Mover);
        d.RegisterBinding(mover.GetConstructor(Type.EmptyTypes)!, HostBinding.Constructor<Mover>(() => new Mover()));
        d.RegisterBinding(mover.GetProperty("Position")!.GetMethod!, HostBinding.Func<Mover, Vec>(m => m.Position));
        d.RegisterBinding(mover.GetProperty("Position")!.SetMethod!, HostBinding.Action<Mover, Vec>((m, v) => m.Position = v));
        // Mover is a class, so its setter needs no ref: the delegate receives the object reference
        // and writes to the object itself.
        d.RegisterFieldBinding(mover.GetField("Speed")!, HostBinding.Field<Mover, Vec>(m => m.Speed), HostBinding.ClassField<Mover, Vec>((m, v) => m.Speed = v));
    }
}
