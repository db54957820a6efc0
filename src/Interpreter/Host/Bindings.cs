using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

public delegate void RefAction<TSelf>(ref TSelf self);
public delegate TResult RefFunc<TSelf, TResult>(ref TSelf self);
public delegate void RefAction<TSelf, T1>(ref TSelf self, T1 a1);
public delegate TResult RefFunc<TSelf, T1, TResult>(ref TSelf self, T1 a1);
public delegate void RefAction<TSelf, T1, T2>(ref TSelf self, T1 a1, T2 a2);
public delegate TResult RefFunc<TSelf, T1, T2, TResult>(ref TSelf self, T1 a1, T2 a2);

/// <summary>
/// Fast handlers for host members, built from typed delegates that call the member directly: they take the
/// arguments from the interpreter's stack and push the result with the convention of <see cref="RedirectionHandler"/>,
/// without reflection or an argument array. Register them with <see cref="ScriptDomain.RegisterBinding"/>.
/// </summary>
public static class HostBinding
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RedirectionHandler, object> made = new();

    internal static bool Made(RedirectionHandler h) => made.TryGetValue(h, out _);

    static RedirectionHandler Mark(RedirectionHandler h)
    {
        made.AddOrUpdate(h, made);
        return h;
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 0 stack entries (an instance method's target first); no result.</summary>
    public static RedirectionHandler Action(Action f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 0; f(); return b; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 1 stack entries (an instance method's target first); no result.</summary>
    public static RedirectionHandler Action<T1>(Action<T1> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 1; f(Slots.As<T1>(s[b + 0])); return b; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 2 stack entries (an instance method's target first); no result.</summary>
    public static RedirectionHandler Action<T1, T2>(Action<T1, T2> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 2; f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1])); return b; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 3 stack entries (an instance method's target first); no result.</summary>
    public static RedirectionHandler Action<T1, T2, T3>(Action<T1, T2, T3> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 3; f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1]), Slots.As<T3>(s[b + 2])); return b; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 4 stack entries (an instance method's target first); no result.</summary>
    public static RedirectionHandler Action<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 4; f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1]), Slots.As<T3>(s[b + 2]), Slots.As<T4>(s[b + 3])); return b; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 0 stack entries (an instance method's target first) and pushing its result.</summary>
    public static RedirectionHandler Func<TResult>(Func<TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 0; s[b] = Slots.Of(f()); return b + 1; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 1 stack entries (an instance method's target first) and pushing its result.</summary>
    public static RedirectionHandler Func<T1, TResult>(Func<T1, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 1; s[b] = Slots.Of(f(Slots.As<T1>(s[b + 0]))); return b + 1; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 2 stack entries (an instance method's target first) and pushing its result.</summary>
    public static RedirectionHandler Func<T1, T2, TResult>(Func<T1, T2, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 2; s[b] = Slots.Of(f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1]))); return b + 1; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 3 stack entries (an instance method's target first) and pushing its result.</summary>
    public static RedirectionHandler Func<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 3; s[b] = Slots.Of(f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1]), Slots.As<T3>(s[b + 2]))); return b + 1; });
    }

    /// <summary>A handler calling <paramref name="f"/> with the call's 4 stack entries (an instance method's target first) and pushing its result.</summary>
    public static RedirectionHandler Func<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) => { int b = top - 4; s[b] = Slots.Of(f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1]), Slots.As<T3>(s[b + 2]), Slots.As<T4>(s[b + 3]))); return b + 1; });
    }

    /// <summary>A handler for a method of the host struct <typeparamref name="TSelf"/> that may change it: the target is changed where it lives.</summary>
    public static RedirectionHandler RefAction<TSelf>(RefAction<TSelf> f) where TSelf : struct
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 1;
            if (InSlot<TSelf>(s[b], out var slots, out var i))
            {
                // Unboxed in a slot: changed there, with no box made.
                var self = FlatOf<TSelf>.Read(slots[i]);
                try { f(ref self); }
                finally { FlatOf<TSelf>.Write(ref slots[i], FlatOf<TSelf>.Tag!, self); }
                return b;
            }
            if (s[b].O is TSelf[] elems)
            {
                // An element of the struct's own array type is changed where it lives.
                f(ref elems[s[b].L]);
                return b;
            }
            var box = StructTarget<TSelf>(s[b]);
            f(ref Unsafe.Unbox<TSelf>(box));
            Refs.WriteBack(s[b], box);
            return b;
        });
    }

    /// <summary>A handler for a method of the host struct <typeparamref name="TSelf"/> with a result, the target taken where it lives.</summary>
    public static RedirectionHandler RefFunc<TSelf, TResult>(RefFunc<TSelf, TResult> f) where TSelf : struct
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 1;
            if (InSlot<TSelf>(s[b], out var slots, out var i))
            {
                // Unboxed in a slot: changed there, with no box made.
                var self = FlatOf<TSelf>.Read(slots[i]);
                TResult fr;
                try { fr = f(ref self); }
                finally { FlatOf<TSelf>.Write(ref slots[i], FlatOf<TSelf>.Tag!, self); }
                s[b] = Slots.Of(fr);
                return b + 1;
            }
            if (s[b].O is TSelf[] elems)
            {
                // An element of the struct's own array type is changed where it lives.
                var er = f(ref elems[s[b].L]);
                s[b] = Slots.Of(er);
                return b + 1;
            }
            var box = StructTarget<TSelf>(s[b]);
            var r = f(ref Unsafe.Unbox<TSelf>(box));
            Refs.WriteBack(s[b], box);
            s[b] = Slots.Of(r);
            return b + 1;
        });
    }

    /// <summary>A handler for a method of the host struct <typeparamref name="TSelf"/> that may change it: the target is changed where it lives.</summary>
    public static RedirectionHandler RefAction<TSelf, T1>(RefAction<TSelf, T1> f) where TSelf : struct
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 2;
            if (InSlot<TSelf>(s[b], out var slots, out var i))
            {
                // Unboxed in a slot: changed there, with no box made.
                var self = FlatOf<TSelf>.Read(slots[i]);
                try { f(ref self, Slots.As<T1>(s[b + 1])); }
                finally { FlatOf<TSelf>.Write(ref slots[i], FlatOf<TSelf>.Tag!, self); }
                return b;
            }
            if (s[b].O is TSelf[] elems)
            {
                // An element of the struct's own array type is changed where it lives.
                f(ref elems[s[b].L], Slots.As<T1>(s[b + 1]));
                return b;
            }
            var box = StructTarget<TSelf>(s[b]);
            f(ref Unsafe.Unbox<TSelf>(box), Slots.As<T1>(s[b + 1]));
            Refs.WriteBack(s[b], box);
            return b;
        });
    }

    /// <summary>A handler for a method of the host struct <typeparamref name="TSelf"/> with a result, the target taken where it lives.</summary>
    public static RedirectionHandler RefFunc<TSelf, T1, TResult>(RefFunc<TSelf, T1, TResult> f) where TSelf : struct
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 2;
            if (InSlot<TSelf>(s[b], out var slots, out var i))
            {
                // Unboxed in a slot: changed there, with no box made.
                var self = FlatOf<TSelf>.Read(slots[i]);
                TResult fr;
                try { fr = f(ref self, Slots.As<T1>(s[b + 1])); }
                finally { FlatOf<TSelf>.Write(ref slots[i], FlatOf<TSelf>.Tag!, self); }
                s[b] = Slots.Of(fr);
                return b + 1;
            }
            if (s[b].O is TSelf[] elems)
            {
                // An element of the struct's own array type is changed where it lives.
                var er = f(ref elems[s[b].L], Slots.As<T1>(s[b + 1]));
                s[b] = Slots.Of(er);
                return b + 1;
            }
            var box = StructTarget<TSelf>(s[b]);
            var r = f(ref Unsafe.Unbox<TSelf>(box), Slots.As<T1>(s[b + 1]));
            Refs.WriteBack(s[b], box);
            s[b] = Slots.Of(r);
            return b + 1;
        });
    }

    /// <summary>A handler for a method of the host struct <typeparamref name="TSelf"/> that may change it: the target is changed where it lives.</summary>
    public static RedirectionHandler RefAction<TSelf, T1, T2>(RefAction<TSelf, T1, T2> f) where TSelf : struct
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 3;
            if (InSlot<TSelf>(s[b], out var slots, out var i))
            {
                // Unboxed in a slot: changed there, with no box made.
                var self = FlatOf<TSelf>.Read(slots[i]);
                try { f(ref self, Slots.As<T1>(s[b + 1]), Slots.As<T2>(s[b + 2])); }
                finally { FlatOf<TSelf>.Write(ref slots[i], FlatOf<TSelf>.Tag!, self); }
                return b;
            }
            if (s[b].O is TSelf[] elems)
            {
                // An element of the struct's own array type is changed where it lives.
                f(ref elems[s[b].L], Slots.As<T1>(s[b + 1]), Slots.As<T2>(s[b + 2]));
                return b;
            }
            var box = StructTarget<TSelf>(s[b]);
            f(ref Unsafe.Unbox<TSelf>(box), Slots.As<T1>(s[b + 1]), Slots.As<T2>(s[b + 2]));
            Refs.WriteBack(s[b], box);
            return b;
        });
    }

    /// <summary>A handler for a method of the host struct <typeparamref name="TSelf"/> with a result, the target taken where it lives.</summary>
    public static RedirectionHandler RefFunc<TSelf, T1, T2, TResult>(RefFunc<TSelf, T1, T2, TResult> f) where TSelf : struct
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 3;
            if (InSlot<TSelf>(s[b], out var slots, out var i))
            {
                // Unboxed in a slot: changed there, with no box made.
                var self = FlatOf<TSelf>.Read(slots[i]);
                TResult fr;
                try { fr = f(ref self, Slots.As<T1>(s[b + 1]), Slots.As<T2>(s[b + 2])); }
                finally { FlatOf<TSelf>.Write(ref slots[i], FlatOf<TSelf>.Tag!, self); }
                s[b] = Slots.Of(fr);
                return b + 1;
            }
            if (s[b].O is TSelf[] elems)
            {
                // An element of the struct's own array type is changed where it lives.
                var er = f(ref elems[s[b].L], Slots.As<T1>(s[b + 1]), Slots.As<T2>(s[b + 2]));
                s[b] = Slots.Of(er);
                return b + 1;
            }
            var box = StructTarget<TSelf>(s[b]);
            var r = f(ref Unsafe.Unbox<TSelf>(box), Slots.As<T1>(s[b + 1]), Slots.As<T2>(s[b + 2]));
            Refs.WriteBack(s[b], box);
            s[b] = Slots.Of(r);
            return b + 1;
        });
    }

    /// <summary>A handler for a constructor with 0 parameters: a new object (newobj) or a host struct initialised in place (call on its address).</summary>
    public static RedirectionHandler Constructor<TResult>(Func<TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 0;
            var made = Slots.Of(f());
            if (isNewObj) { s[b] = made; return b + 1; }
            Refs.Store(s[b - 1], made, Marshal.KindOf(typeof(TResult)));
            return b - 1;
        });
    }

    /// <summary>A handler for a constructor with 1 parameters: a new object (newobj) or a host struct initialised in place (call on its address).</summary>
    public static RedirectionHandler Constructor<T1, TResult>(Func<T1, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 1;
            var made = Slots.Of(f(Slots.As<T1>(s[b + 0])));
            if (isNewObj) { s[b] = made; return b + 1; }
            Refs.Store(s[b - 1], made, Marshal.KindOf(typeof(TResult)));
            return b - 1;
        });
    }

    /// <summary>A handler for a constructor with 2 parameters: a new object (newobj) or a host struct initialised in place (call on its address).</summary>
    public static RedirectionHandler Constructor<T1, T2, TResult>(Func<T1, T2, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 2;
            var made = Slots.Of(f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1])));
            if (isNewObj) { s[b] = made; return b + 1; }
            Refs.Store(s[b - 1], made, Marshal.KindOf(typeof(TResult)));
            return b - 1;
        });
    }

    /// <summary>A handler for a constructor with 3 parameters: a new object (newobj) or a host struct initialised in place (call on its address).</summary>
    public static RedirectionHandler Constructor<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 3;
            var made = Slots.Of(f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1]), Slots.As<T3>(s[b + 2])));
            if (isNewObj) { s[b] = made; return b + 1; }
            Refs.Store(s[b - 1], made, Marshal.KindOf(typeof(TResult)));
            return b - 1;
        });
    }

    /// <summary>A handler for a constructor with 4 parameters: a new object (newobj) or a host struct initialised in place (call on its address).</summary>
    public static RedirectionHandler Constructor<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        return Mark((it, s, top, m, isNewObj) =>
        {
            int b = top - 4;
            var made = Slots.Of(f(Slots.As<T1>(s[b + 0]), Slots.As<T2>(s[b + 1]), Slots.As<T3>(s[b + 2]), Slots.As<T4>(s[b + 3])));
            if (isNewObj) { s[b] = made; return b + 1; }
            Refs.Store(s[b - 1], made, Marshal.KindOf(typeof(TResult)));
            return b - 1;
        });
    }

    static object StructTarget<T>(in Value v) where T : struct
    {
        if (v.O is Value[] or Array or RefCell or FlatStruct) return Refs.HostTarget(v, typeof(T));
        return v.O ?? throw new NullReferenceException();
    }

    // A pointer to a slot that holds a struct of T unboxed (or its default, an empty slot).
    static bool InSlot<T>(in Value p, out Value[] slots, out long i) where T : struct
    {
        if (FlatOf<T>.Tag != null && p.O is Value[] a && a[p.L].O is FlatStruct or null)
        {
            slots = a;
            i = p.L;
            return true;
        }
        slots = null!;
        i = 0;
        return false;
    }

    /// <summary>A field reader of a host class or struct.</summary>
    public static FieldLoad Field<TOwner, TField>(Func<TOwner, TField> get)
    {
        ArgumentNullException.ThrowIfNull(get);
        return target => Slots.Of(get((TOwner)target!));
    }

    /// <summary>A static field reader.</summary>
    public static FieldLoad StaticField<TField>(Func<TField> get)
    {
        ArgumentNullException.ThrowIfNull(get);
        return _ => Slots.Of(get());
    }

    /// <summary>A field writer of a host struct: the struct is changed where it lives.</summary>
    public static FieldStore StructField<TOwner, TField>(RefAction<TOwner, TField> set) where TOwner : struct
    {
        ArgumentNullException.ThrowIfNull(set);
        return (object? target, in Value v) => set(ref Unsafe.Unbox<TOwner>(target ?? throw new NullReferenceException()), Slots.As<TField>(v));
    }

    /// <summary>A field writer of a host class.</summary>
    public static FieldStore ClassField<TOwner, TField>(Action<TOwner, TField> set) where TOwner : class
    {
        ArgumentNullException.ThrowIfNull(set);
        return (object? target, in Value v) => set((TOwner)(target ?? throw new NullReferenceException()), Slots.As<TField>(v));
    }

    /// <summary>A static field writer.</summary>
    public static FieldStore StaticField<TField>(Action<TField> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return (object? target, in Value v) => set(Slots.As<TField>(v));
    }
}

/// <summary>Copies a host field's value onto the stack: the target is the host object, or the boxed host struct (null for a static field).</summary>
public delegate Value FieldLoad(object? target);

/// <summary>Assigns a host field from a stack value; a boxed host struct target is changed in place.</summary>
public delegate void FieldStore(object? target, in Value value);

/// <summary>The stack handlers of one host field.</summary>
internal sealed class FieldBinding
{
    public readonly FieldLoad Load;
    public readonly FieldStore? Store;
    public FieldBinding(FieldLoad load, FieldStore? store) { Load = load; Store = store; }
}

/// <summary>
/// What the interpreter needs of a host struct without reflection: its default value, arrays of it, a copy of
/// a boxed value, and element access of its arrays (so a changed value is written back where it came from).
/// </summary>
internal abstract class ValueTypeBinding
{
    // Copied on write: registration is rare, lookups come from every array access of a host struct type.
    static volatile Dictionary<Type, ValueTypeBinding> all = new();
    static readonly object gate = new();

    public static ValueTypeBinding? For(Type t) => all.TryGetValue(t, out var b) ? b : null;

    public static void Add(Type t, ValueTypeBinding b)
    {
        lock (gate)
        {
            if (all.ContainsKey(t)) return;
            all = new Dictionary<Type, ValueTypeBinding>(all) { [t] = b };
        }
    }

    public abstract object Default();
    public abstract Array NewArray(int n);
    public abstract object Copy(object box);
    public abstract object GetElement(Array a, long i);
    public abstract void SetElement(Array a, long i, object? box);
    /// <summary>An element as a slot (unboxed where the type travels so).</summary>
    public abstract Value LoadElement(Array a, long i);
    /// <summary>Stores a slot of any of its forms (unboxed, boxed, empty) as an element.</summary>
    public abstract void StoreElement(Array a, long i, in Value v);
}

internal sealed class ValueTypeBinding<T> : ValueTypeBinding where T : struct
{
    public override object Default() => default(T);
    public override Array NewArray(int n) => new T[n];
    public override object Copy(object box) => (T)box;
    public override object GetElement(Array a, long i) => ((T[])a)[i];
    public override void SetElement(Array a, long i, object? box) => ((T[])a)[i] = box == null ? default : (T)box;
    public override Value LoadElement(Array a, long i) => Slots.Of(((T[])a)[i]);
    public override void StoreElement(Array a, long i, in Value v) => ((T[])a)[i] = Slots.As<T>(v);
}

public sealed partial class ScriptDomain
{
    readonly Dictionary<FieldInfo, FieldBinding> fieldBindings = new();

    /// <summary>
    /// Registers a fast handler for a host method, property accessor or constructor. It is a redirection:
    /// the first handler registered for a member wins, so redirections registered earlier keep their members.
    /// </summary>
    public bool RegisterBinding(MethodBase member, RedirectionHandler handler)
    {
        if (!RegisterRedirection(member, handler)) return false;
        if (HostBinding.Made(handler)) bindingHandlers.Add(handler);
        boundMembers.Add(member);
        return true;
    }

    readonly List<MethodBase> boundMembers = new();

    /// <summary>The host members registered with <see cref="RegisterBinding"/>, in the order they were registered (for
    /// tools and tests that check every binding).</summary>
    public IReadOnlyList<MethodBase> BoundMembers => boundMembers;

    // Handlers made by HostBinding: they copy struct arguments out of their boxes and keep no box.
    readonly HashSet<RedirectionHandler> bindingHandlers = new(ReferenceEqualityComparer.Instance);
    internal bool IsBinding(RedirectionHandler h) => bindingHandlers.Count != 0 && bindingHandlers.Contains(h);

    /// <summary>Registers the stack handlers of a host field; <paramref name="store"/> is null for a read-only field. The first registration wins.</summary>
    public bool RegisterFieldBinding(FieldInfo field, FieldLoad load, FieldStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(load);
        if (store != null && (field.IsInitOnly || field.IsLiteral))
            throw new ArgumentException("the field " + field.DeclaringType?.FullName + "." + field.Name + " is read-only and takes no writer", nameof(store));
        return fieldBindings.TryAdd(field, new FieldBinding(load, store));
    }

    /// <summary>
    /// Registers the default-value, array, copy and element handlers of a host struct, so the interpreter
    /// creates, copies and writes back values of it without reflection.
    /// </summary>
    public void RegisterValueTypeBinding<T>() where T : struct => ValueTypeBinding.Add(typeof(T), new ValueTypeBinding<T>());

    internal FieldBinding? FindFieldBinding(FieldInfo f) => fieldBindings.Count == 0 ? null : fieldBindings.TryGetValue(f, out var b) ? b : null;

    [ThreadStatic] static long reflectionCalls;

    /// <summary>How many host calls, constructions and field accesses this thread made through reflection (bound members make none).</summary>
    public static long ReflectionCalls => reflectionCalls;
    internal static void CountReflection() => reflectionCalls++;
}
