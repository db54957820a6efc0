/*
 * Runs host methods directly on the interpreter's value stack, through delegates closed over their
 * exact types. TryMake sorts a call site into one of three shapes (class or static method, method
 * on a flat struct, method with a trailing out parameter), closes a delegate type and the matching
 * FastCall subclass over the same type arguments, and gives null when none fits. Call finds its
 * operands just below sp, target lowest and last argument at sp - 1; a result goes where the
 * lowest operand was, or at sp when there are none. Struct targets not held in their own array
 * type pass through StructThis, whose Done must run before the result overwrites the pointer's
 * slot.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// A host method called through a typed delegate instead of reflection: no argument array, no boxing.
/// Made for the common shapes (up to two arguments of primitive or reference types, on a class or static);
/// where the host cannot make one (an ahead-of-time host without the instantiation), reflection serves.
/// </summary>
internal abstract class FastCall
{
    /// <summary>Runs the call with its arguments at the top of the stack; returns the new top.</summary>
    public abstract int Call(Value[] s, int sp);

    /// <summary>
    /// Put has a branch for each of these six. Other primitives, such as byte or uint, fail Fits as
    /// well, because FlatStruct.For gives null for primitives.
    /// </summary>
    static readonly HashSet<Type> primitives = [typeof(int), typeof(bool), typeof(long), typeof(double), typeof(float), typeof(char)];

    /// <summary>
    /// Passes string (a reference type) and a struct of three floats (it has a flat tag); refuses
    /// decimal, enums and nullables, which get no tag. It refuses void too, a value type without
    /// fields, so callers test for void on their own.
    /// </summary>
    static bool Fits(Type t) => primitives.Contains(t) || !t.IsValueType && !t.IsByRef && !t.IsPointer || FlatStruct.For(t) != null;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public static FastCall? TryMake(HostSite site)
    {
        // Tested first because the AnyByRef check further down turns by-ref sites away. IsOut
        // tells out from ref, and Fits on the return type keeps void methods out, as OutFunc must
        // return something.
        if (site.Method is MethodInfo { IsStatic: false } tm && site.ParamTypes.Length == 2 && site.ByRef[1] && !site.ByRef[0]
            && tm.GetParameters()[1].IsOut && !site.ValueTypeThis && !tm.ContainsGenericParameters
            && Fits(site.ParamTypes[0]) && Fits(site.ParamTypes[1]) && Fits(tm.ReturnType))
            return TryMakeOut(tm, site);
        // Needs a flat tag on the declaring type, since StructThis writes the struct back with
        // that tag. A struct without one falls to the next check and gets null.
        if (site.Method is MethodInfo sm && site.ValueTypeThis && !site.AnyByRef && !sm.ContainsGenericParameters && FlatStruct.For(site.DeclaringType) != null)
            return TryMakeOnStruct(sm, site);
        // Constructors end here as well, being no MethodInfo.
        if (site.Method is not MethodInfo mi || site.AnyByRef || site.ValueTypeThis || mi.ContainsGenericParameters) return null;
        var ps = site.ParamTypes;
        if (ps.Length > 2 || !ps.All(Fits)) return null;
        bool isVoid = mi.ReturnType == typeof(void);
        if (!isVoid && !Fits(mi.ReturnType)) return null;
        var dt = mi.DeclaringType!;
        // Func and Action take their first parameter by value, while an open delegate on a struct
        // method needs 'this' by reference.
        if (!mi.IsStatic && dt.IsValueType) return null;
        try
        {
            // The order is target, arguments, result, the one that both the delegate types and the
            // FastCall subclasses declare, so one list closes both. For an instance method of
            // class C taking a string and returning int it is C, string, int: Func<,,> and
            // Inst1<,,>.
            var typeArgs = new List<Type>();
            if (!mi.IsStatic) typeArgs.Add(dt);
            typeArgs.AddRange(ps);
            if (!isVoid) typeArgs.Add(mi.ReturnType);
            // Counts the delegate's inputs, the target included, so it reaches 3 for an instance
            // method with two arguments.
            int n = ps.Length + (mi.IsStatic ? 0 : 1);
            Type del = isVoid
                ? n switch { 0 => typeof(Action), 1 => typeof(Action<>), 2 => typeof(Action<,>), _ => typeof(Action<,,>) }
                : n switch { 0 => typeof(Func<>), 1 => typeof(Func<,>), 2 => typeof(Func<,,>), _ => typeof(Func<,,,>) };
            // The list is empty just for a static void method without arguments, where del is the
            // plain Action and cannot be made generic.
            if (typeArgs.Count > 0) del = del.MakeGenericType([.. typeArgs]);
            // No target is bound: for an instance method the delegate's first parameter becomes
            // 'this', so one delegate serves all targets.
            var d = Delegate.CreateDelegate(del, mi);
            // With at most two parameters, the last arm is reached by a static void method without
            // arguments and by nothing else.
            Type impl = (mi.IsStatic, isVoid, ps.Length) switch
            {
                (false, false, 0) => typeof(Inst0<,>),
                (false, false, 1) => typeof(Inst1<,,>),
                (false, false, 2) => typeof(Inst2<,,,>),
                (false, true, 0) => typeof(InstV0<>),
                (false, true, 1) => typeof(InstV1<,>),
                (false, true, 2) => typeof(InstV2<,,>),
                (true, false, 0) => typeof(Static0<>),
                (true, false, 1) => typeof(Static1<,>),
                (true, false, 2) => typeof(Static2<,,>),
                (true, true, 1) => typeof(StaticV1<>),
                (true, true, 2) => typeof(StaticV2<,>),
                _ => typeof(StaticV0),
            };
            if (impl.IsGenericTypeDefinition) impl = impl.MakeGenericType([.. typeArgs]);
            return (FastCall)Activator.CreateInstance(impl, d)!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or MissingMethodException or TypeLoadException)
        {
            // A delegate or class that cannot be made is reported like a shape that does not fit,
            // so the caller has one case to handle.
            return null;
        }
    }

    // A method of a small struct, called on the struct where it lives (its 'this' is a reference to it).
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    static FastCall? TryMakeOnStruct(MethodInfo mi, HostSite site)
    {
        var ps = site.ParamTypes;
        bool isVoid = mi.ReturnType == typeof(void);
        if (ps.Length > 2 || !ps.All(Fits) || !isVoid && !Fits(mi.ReturnType)) return null;
        try
        {
            // The struct type comes first because RefAction and RefFunc take it as their leading
            // ref parameter.
            var typeArgs = new List<Type> { site.DeclaringType };
            typeArgs.AddRange(ps);
            if (!isVoid) typeArgs.Add(mi.ReturnType);
            // The discard arms stand for two arguments, as longer lists have been refused above.
            Type del = (isVoid, ps.Length) switch
            {
                (true, 0) => typeof(RefAction<>),
                (true, 1) => typeof(RefAction<,>),
                (true, _) => typeof(RefAction<,,>),
                (false, 0) => typeof(RefFunc<,>),
                (false, 1) => typeof(RefFunc<,,>),
                _ => typeof(RefFunc<,,,>),
            };
            var d = Delegate.CreateDelegate(del.MakeGenericType([.. typeArgs]), mi);
            Type impl = (isVoid, ps.Length) switch
            {
                (true, 0) => typeof(OnStructV0<>),
                (true, 1) => typeof(OnStructV1<,>),
                (true, _) => typeof(OnStructV2<,,>),
                (false, 0) => typeof(OnStruct0<,>),
                (false, 1) => typeof(OnStruct1<,,>),
                _ => typeof(OnStruct2<,,,>),
            };
            return (FastCall)Activator.CreateInstance(impl.MakeGenericType([.. typeArgs]), d)!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or MissingMethodException or TypeLoadException)
        {
            return null;
        }
    }

    // The TryGetValue shape: one argument, one out parameter, a result.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static FastCall? TryMakeOut(MethodInfo mi, HostSite site)
    {
        try
        {
            var args = new[] { mi.DeclaringType!, site.ParamTypes[0], site.ParamTypes[1], mi.ReturnType };
            var d = Delegate.CreateDelegate(typeof(OutFunc<,,,>).MakeGenericType(args), mi);
            // The out parameter's kind goes along because the value is stored through a pointer,
            // not into a stack slot of known form.
            return (FastCall)Activator.CreateInstance(typeof(InstOut<,,,>).MakeGenericType(args), d, site.ByRefKinds[1])!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or MissingMethodException or TypeLoadException)
        {
            return null;
        }
    }

    /// <summary>
    /// Throws on a null target before the host method is entered; a target of another type fails in
    /// the cast.
    /// </summary>
    protected static T Target<T>(object? o)
    {
        if (o == null) throw new NullReferenceException();
        return (T)o;
    }

    protected static T Read<T>(in Value v) => Slots.As<T>(v);

    // Numbers go in with a constant null beside them, which needs no GC write barrier (a struct copy pays one).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static void Put<T>(ref Value dst, T r)
    {
        // The branch is chosen by T, and Unsafe.As reinterprets r without a box. A float is
        // widened first, so 1.5f is stored as the bits of the double 1.5; true becomes 1 and 'A'
        // becomes 65.
        long x;
        if (typeof(T) == typeof(int)) x = Unsafe.As<T, int>(ref r);
        else if (typeof(T) == typeof(bool)) x = Unsafe.As<T, bool>(ref r) ? 1 : 0;
        else if (typeof(T) == typeof(long)) x = Unsafe.As<T, long>(ref r);
        else if (typeof(T) == typeof(double)) x = BitConverter.DoubleToInt64Bits(Unsafe.As<T, double>(ref r));
        else if (typeof(T) == typeof(float)) x = BitConverter.DoubleToInt64Bits(Unsafe.As<T, float>(ref r));
        else if (typeof(T) == typeof(char)) x = Unsafe.As<T, char>(ref r);
        else if (FlatOf<T>.Tag is { } tag)
        {
            // Fills L, H and the tag: a struct of three floats puts two in L and the third in the
            // low half of H.
            FlatOf<T>.Write(ref dst, tag, r);
            return;
        }
        else
        {
            // With the types Fits lets through, what arrives here is a reference type.
            dst = Interpreter.FromHost(r, Mk.Obj);
            return;
        }
        // H is not touched and keeps what it held.
        dst.L = x;
        dst.O = null;
    }

    /// <summary>
    /// Builds a slot value outside the stack, for a result that must be handed on, as InstOut does
    /// with its out value.
    /// </summary>
    protected static Value Write<T>(T r)
    {
        Value v = default;
        Put(ref v, r);
        return v;
    }
}

internal sealed class Inst0<TT, TR>(Func<TT, TR> f) : FastCall
{
    /// <summary>
    /// The result takes the target's slot, so the top stays. It is written after f returns, so a
    /// throw leaves the slot unwritten.
    /// </summary>
    public override int Call(Value[] s, int sp) { Put(ref s[sp - 1], f(Target<TT>(s[sp - 1].O))); return sp; }
}

internal sealed class Inst1<TT, TA, TR>(Func<TT, TA, TR> f) : FastCall
{
    /// <summary>
    /// With sp = 5 the target is in slot 3 and the argument in 4; the result goes to 3 and the new
    /// top is 4.
    /// </summary>
    public override int Call(Value[] s, int sp) { Put(ref s[sp - 2], f(Target<TT>(s[sp - 2].O), Read<TA>(s[sp - 1]))); return sp - 1; }
}

internal sealed class Inst2<TT, TA, TB, TR>(Func<TT, TA, TB, TR> f) : FastCall
{
    public override int Call(Value[] s, int sp) { Put(ref s[sp - 3], f(Target<TT>(s[sp - 3].O), Read<TA>(s[sp - 2]), Read<TB>(s[sp - 1]))); return sp - 2; }
}

internal sealed class InstV0<TT>(Action<TT> f) : FastCall
{
    /// <summary>
    /// No result, so the target is popped and nothing replaces it.
    /// </summary>
    public override int Call(Value[] s, int sp) { f(Target<TT>(s[sp - 1].O)); return sp - 1; }
}

internal sealed class InstV1<TT, TA>(Action<TT, TA> f) : FastCall
{
    public override int Call(Value[] s, int sp) { f(Target<TT>(s[sp - 2].O), Read<TA>(s[sp - 1])); return sp - 2; }
}

internal sealed class InstV2<TT, TA, TB>(Action<TT, TA, TB> f) : FastCall
{
    public override int Call(Value[] s, int sp) { f(Target<TT>(s[sp - 3].O), Read<TA>(s[sp - 2]), Read<TB>(s[sp - 1])); return sp - 3; }
}

internal sealed class Static0<TR>(Func<TR> f) : FastCall
{
    /// <summary>
    /// Pushes onto the first free slot, so the array must have room at index sp.
    /// </summary>
    public override int Call(Value[] s, int sp) { Put(ref s[sp], f()); return sp + 1; }
}

internal sealed class Static1<TA, TR>(Func<TA, TR> f) : FastCall
{
    public override int Call(Value[] s, int sp) { Put(ref s[sp - 1], f(Read<TA>(s[sp - 1]))); return sp; }
}

internal sealed class Static2<TA, TB, TR>(Func<TA, TB, TR> f) : FastCall
{
    /// <summary>
    /// No target: with sp = 5 the arguments are in 3 and 4, the result goes to 3 and the new top is
    /// 4.
    /// </summary>
    public override int Call(Value[] s, int sp) { Put(ref s[sp - 2], f(Read<TA>(s[sp - 2]), Read<TB>(s[sp - 1]))); return sp - 1; }
}

internal sealed class StaticV0(Action f) : FastCall
{
    public override int Call(Value[] s, int sp) { f(); return sp; }
}

internal sealed class StaticV1<TA>(Action<TA> f) : FastCall
{
    public override int Call(Value[] s, int sp) { f(Read<TA>(s[sp - 1])); return sp - 1; }
}

internal sealed class StaticV2<TA, TB>(Action<TA, TB> f) : FastCall
{
    public override int Call(Value[] s, int sp) { f(Read<TA>(s[sp - 2]), Read<TB>(s[sp - 1])); return sp - 2; }
}

/// <summary>
/// Func cannot declare an out parameter, hence a delegate type for this shape.
/// </summary>
internal delegate TR OutFunc<TT, TA, TB, TR>(TT target, TA a, out TB b);

internal sealed class InstOut<TT, TA, TB, TR>(OutFunc<TT, TA, TB, TR> f, Mk outKind) : FastCall
{
    public override int Call(Value[] s, int sp)
    {
        // The out value lands in a local first, so the script's variable is unchanged if f throws.
        var r = f(Target<TT>(s[sp - 3].O), Read<TA>(s[sp - 2]), out var b);
        Refs.Store(s[sp - 1], Write(b), outKind);
        // With sp = 6 the target was in slot 3, the argument in 4 and the out pointer in 5; the
        // result replaces the target and the new top is 4.
        Put(ref s[sp - 3], r);
        return sp - 2;
    }
}

/// <summary>
/// Where the 'this' of a call on a small struct lives: its slot (the value is taken out, worked on and put back unboxed)
/// or an element of its own array type (worked on in place); anything else goes through a box that is written back.
/// </summary>
internal ref struct StructThis<TS> where TS : struct
{
    /// <summary>
    /// Refers to the stack slot itself, and Done reads it again, so that slot must keep the pointer
    /// until Done has run.
    /// </summary>
    readonly ref Value p;
    /// <summary>
    /// At most one of slots and box is set. Both stay null when the struct's bytes are in the stack
    /// slot itself, and Done then does nothing.
    /// </summary>
    Value[]? slots;
    object? box;
    public TS Self;

    public StructThis(ref Value pointer)
    {
        p = ref pointer;
        // A field pointer also has a Value[] in O, but its L carries a mark and a field's place
        // above the index, so it cannot index the array and goes to the box path.
        if (p.O is Value[] a && !FlatStruct.IsFieldPointer(p.L))
        {
            slots = a;
            Self = FlatOf<TS>.Read(a[p.L]);
        }
        else if (p.O is FlatStruct) Self = FlatOf<TS>.Read(p);
        else
        {
            box = Refs.HostTarget(p, typeof(TS));
            Self = (TS)box;
        }
    }

    /// <summary>Puts the (possibly changed) value back where it came from: into its slot always, as a change made in
    /// place stays when the method throws; through a box only after a call that returned, as the general path does.</summary>
    public readonly void Done(bool returned)
    {
        // The tag exists because TryMake builds these calls just for types that have one. A slot
        // that held a box or null ends up in the unboxed form.
        if (slots != null) FlatOf<TS>.Write(ref slots[p.L], FlatOf<TS>.Tag!, Self);
        else if (box != null && returned)
        {
            // Overwrites the box's contents in place, then WriteBack passes that same box on to
            // where the pointer leads.
            Unsafe.Unbox<TS>(box) = Self;
            Refs.WriteBack(p, box);
        }
    }
}

internal sealed class OnStruct0<TS, TR>(RefFunc<TS, TR> f) : FastCall where TS : struct
{
    public override int Call(Value[] s, int sp)
    {
        // Here L is the element's index. The method works on the element itself, so its changes
        // are in the array even if it throws, and there is nothing to put back.
        if (s[sp - 1].O is TS[] arr) { Put(ref s[sp - 1], f(ref arr[s[sp - 1].L])); return sp; }
        var t = new StructThis<TS>(ref s[sp - 1]);
        TR r;
        bool returned = false;
        // The flag is set after f returns, so in the finally block a throw shows as false: a
        // struct from a slot is still written back, a boxed one is not.
        try { r = f(ref t.Self); returned = true; }
        finally { t.Done(returned); }
        // Must follow Done, since it overwrites the pointer that Done reads.
        Put(ref s[sp - 1], r);
        return sp;
    }
}

internal sealed class OnStruct1<TS, TA, TR>(RefFunc<TS, TA, TR> f) : FastCall where TS : struct
{
    public override int Call(Value[] s, int sp)
    {
        // Converted before the struct is taken out, so a failing conversion leaves nothing to put
        // back.
        var a = Read<TA>(s[sp - 1]);
        if (s[sp - 2].O is TS[] arr) { Put(ref s[sp - 2], f(ref arr[s[sp - 2].L], a)); return sp - 1; }
        var t = new StructThis<TS>(ref s[sp - 2]);
        TR r;
        bool returned = false;
        try { r = f(ref t.Self, a); returned = true; }
        finally { t.Done(returned); }
        Put(ref s[sp - 2], r);
        return sp - 1;
    }
}

internal sealed class OnStruct2<TS, TA, TB, TR>(RefFunc<TS, TA, TB, TR> f) : FastCall where TS : struct
{
    public override int Call(Value[] s, int sp)
    {
        var a = Read<TA>(s[sp - 2]);
        var b = Read<TB>(s[sp - 1]);
        // With sp = 6 the pointer is in slot 3 and the arguments in 4 and 5; the result replaces
        // the pointer and the new top is 4.
        if (s[sp - 3].O is TS[] arr) { Put(ref s[sp - 3], f(ref arr[s[sp - 3].L], a, b)); return sp - 2; }
        var t = new StructThis<TS>(ref s[sp - 3]);
        TR r;
        bool returned = false;
        try { r = f(ref t.Self, a, b); returned = true; }
        finally { t.Done(returned); }
        Put(ref s[sp - 3], r);
        return sp - 2;
    }
}

internal sealed class OnStructV0<TS>(RefAction<TS> f) : FastCall where TS : struct
{
    public override int Call(Value[] s, int sp)
    {
        if (s[sp - 1].O is TS[] arr) { f(ref arr[s[sp - 1].L]); return sp - 1; }
        var t = new StructThis<TS>(ref s[sp - 1]);
        bool returned = false;
        try { f(ref t.Self); returned = true; }
        finally { t.Done(returned); }
        // The pointer is popped and no result takes its slot.
        return sp - 1;
    }
}

internal sealed class OnStructV1<TS, TA>(RefAction<TS, TA> f) : FastCall where TS : struct
{
    public override int Call(Value[] s, int sp)
    {
        var a = Read<TA>(s[sp - 1]);
        if (s[sp - 2].O is TS[] arr) { f(ref arr[s[sp - 2].L], a); return sp - 2; }
        var t = new StructThis<TS>(ref s[sp - 2]);
        bool returned = false;
        // Changes to Self reach the struct's home in Done, not during the call.
        try { f(ref t.Self, a); returned = true; }
        finally { t.Done(returned); }
        return sp - 2;
    }
}

internal sealed class OnStructV2<TS, TA, TB>(RefAction<TS, TA, TB> f) : FastCall where TS : struct
{
    public override int Call(Value[] s, int sp)
    {
        var a = Read<TA>(s[sp - 2]);
        var b = Read<TB>(s[sp - 1]);
        if (s[sp - 3].O is TS[] arr) { f(ref arr[s[sp - 3].L], a, b); return sp - 3; }
        var t = new StructThis<TS>(ref s[sp - 3]);
        bool returned = false;
        try { f(ref t.Self, a, b); returned = true; }
        finally { t.Done(returned); }
        // Drops the pointer and both arguments.
        return sp - 3;
    }
}
