using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Kesto.Interpreter;

// Calls that leave the interpreter: host methods through reflection, host delegates, and object creation.
public sealed partial class Interpreter
{
    /// <summary>
    /// Rethrows the inner exception with its own stack trace, so script code catches what the host
    /// method threw. The return is reached only when there is no inner exception; the return type
    /// lets callers write 'throw Unwrap(e)', which ends the path for the compiler.
    /// </summary>
    static Exception Unwrap(TargetInvocationException e)
    {
        if (e.InnerException != null) ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        return e;
    }

    /// <summary>
    /// Argument i is read from slot argBase + i. A by-ref slot holds a pointer, so the value behind
    /// it is loaded and the host works on a copy in the array; WriteBackArgs must later carry
    /// changes back through the same pointer.
    /// </summary>
    object?[] TakeArgs(HostSite site, int argBase)
    {
        var s = Stack;
        int n = site.ParamKinds.Length;
        if (n == 0) return [];
        var a = new object?[n];
        for (int i = 0; i < n; i++)
        {
            if (site.ByRef[i])
                a[i] = Marshal.ToObject(Refs.Load(s[argBase + i], site.ByRefKinds[i]), site.ByRefKinds[i], site.ParamTypes[i]);
            else
                a[i] = ToHost(s[argBase + i], site.ParamKinds[i], site.ParamTypes[i]);
        }
        return a;
    }

    /// <summary>A slot as the host sees it: script enums become the host enum or number the parameter wants.</summary>
    internal object? ToHost(in Value v, Mk k, Type t)
    {
        // A script object or delegate that already fits the parameter type falls through and is
        // passed as it is; only a mismatch needs a view or conversion.
        if (k == Mk.Obj && v.O is ScriptObject so && !t.IsInstanceOfType(so)) return Domain.HostView(so, t);
        if (k == Mk.Obj && v.O is Delegate or ScriptObject[] && !t.IsInstanceOfType(v.O)) return Domain.ToHost(v.O, t);
        return Marshal.ToObject(v, k, t);
    }

    /// <summary>
    /// Must run before the result is pushed, because the result can overwrite a slot that still
    /// holds one of these pointers. When the call throws, this is not reached and the script's
    /// variables keep their values.
    /// </summary>
    void WriteBackArgs(HostSite site, int argBase, object?[] a)
    {
        if (!site.AnyByRef) return;
        for (int i = 0; i < a.Length; i++)
            if (site.ByRef[i])
            {
                // A script struct the host hands out (a dictionary's value) stays the host's: the script gets a copy.
                var v = Marshal.FromObject(a[i], site.ByRefKinds[i]);
                if (v.O is ScriptObject { Type.IsStruct: true } so) v.O = so.Clone();
                Refs.Store(Stack[argBase + i], v, site.ByRefKinds[i]);
            }
    }

    internal int CallHost(HostSite site, int sp)
    {
        var s = Stack;
        if (!site.FastTried) { site.FastTried = true; site.Fast = FastCall.TryMake(site); }
        // Script objects standing for host base classes and by-value delegates take the general path.
        if (site.Fast is { } fast && !(site.HasThis && s[sp - site.ArgCount].O is ScriptObject) && !(site.AnyConvertibleParam && AnyDelegateArg(site, s, sp)))
            return fast.Call(s, sp);
        int n = site.ParamKinds.Length;
        int argBase = sp - n;
        object? target = null;
        Value self = default;
        if (site.HasThis)
        {
            self = s[argBase - 1];
            if (site.ValueTypeThis)
                target = self.O is Value[] or Array or RefCell or FlatStruct ? Refs.HostTarget(self, site.DeclaringType) : self.O ?? throw new NullReferenceException();
            else
            {
                target = self.O ?? throw new NullReferenceException();
                if (target is ScriptObject so && !site.DeclaringType.IsInstanceOfType(so)) target = Domain.HostView(so, site.DeclaringType);
            }
        }
        var a = TakeArgs(site, argBase);
        object? r;
        ScriptDomain.CountReflection();
        try
        {
            var inv = site.Invoker ??= MethodInvoker.Create(site.Method);
            if (site.AnyByRef) r = site.Method.Invoke(target, a);
            else r = n switch
            {
                0 => inv.Invoke(target),
                1 => inv.Invoke(target, a[0]),
                2 => inv.Invoke(target, a[0], a[1]),
                3 => inv.Invoke(target, a[0], a[1], a[2]),
                4 => inv.Invoke(target, a[0], a[1], a[2], a[3]),
                _ => inv.Invoke(target, a.AsSpan()),
            };
        }
        catch (TargetInvocationException e) { throw Unwrap(e); }
        WriteBackArgs(site, argBase, a);
        if (site.ValueTypeThis && target != null && !site.DeclaringType.IsPrimitive) Refs.WriteBack(self, target);
        sp = argBase - (site.HasThis ? 1 : 0);
        if (site.RetKind != Mk.Void) s[sp++] = FromHost(r, site.RetKind);
        return sp;
    }

    // A script struct coming back from host storage (a List<Vec> element) is copied, as the language copies values.
    // A script object or delegate passed where the host wants another type needs an adaptor or a conversion first.
    static bool AnyDelegateArg(HostSite site, Value[] s, int sp)
    {
        int n = site.ParamKinds.Length;
        for (int i = 0; i < n; i++)
        {
            var o = s[sp - n + i].O;
            if (o is null || o.GetType() == site.ParamTypes[i]) continue;
            if (o is ScriptObject or Delegate or ScriptObject[] && site.ParamTypes[i] is { IsValueType: false } t && !t.IsInstanceOfType(o)) return true;
        }
        return false;
    }

    // An adaptor handed back by host code is its script object again.
    internal static Value FromHost(object? r, Mk k)
    {
        if (k != Mk.Obj) return Marshal.FromObject(r, k);
        if (r is ScriptObject { Type.IsStruct: true } so) return Value.FromObject(so.Clone());
        // An adaptor whose Instance is null is not unwrapped and stays an ordinary host object.
        if (r is IScriptAdaptor { Instance: { } inst }) return Value.FromObject(inst);
        return Value.FromObject(r);
    }

    /// <summary>A constructor called on an existing 'this': a host struct being initialised in place, or a base constructor.</summary>
    internal int CallHostCtorOnThis(HostSite site, int sp)
    {
        // Nothing is pushed: the arguments and the 'this' slot below them are both dropped.
        var s = Stack;
        int n = site.ParamKinds.Length;
        int argBase = sp - n;
        var self = s[argBase - 1];
        var a = TakeArgs(site, argBase);
        ScriptDomain.CountReflection();
        try
        {
            // A host struct is built as a new box and then stored through 'this', replacing the
            // old value. For a script object without a host part, a base call to object's
            // constructor does nothing, while any other host base is an error.
            if (site.DeclaringType.IsValueType)
            {
                var inv = site.Ctor ??= ConstructorInvoker.Create((ConstructorInfo)site.Method);
                var box = inv.Invoke(a.AsSpan());
                Refs.Store(self, Marshal.FromObject(box, Marshal.KindOf(site.DeclaringType)), Marshal.KindOf(site.DeclaringType));
            }
            else if (self.O is ScriptObject so)
            {
                // The host part was made with the object; the base constructor runs again on it with the script's arguments.
                if (so.HostPart != null) site.Method.Invoke(so.HostPart, a);
                else if (site.DeclaringType != typeof(object))
                    throw new ScriptLoadException("the script type " + so.Type.FullName + " derives from the host class " + site.DeclaringType.FullName + ", which has no cross-binding adaptor");
            }
            else if (self.O == null) throw new NullReferenceException();
            else site.Method.Invoke(self.O, a);
        }
        catch (TargetInvocationException e) { throw Unwrap(e); }
        WriteBackArgs(site, argBase, a);
        return argBase - 1;
    }

    /// <summary>
    /// Unlike CallHost there is no 'this' slot, so the new object lands where the first argument
    /// was: two arguments and sp = 10 put it in slot 8 and return 9. Without arguments the stack
    /// grows by one.
    /// </summary>
    internal int NewHost(HostSite site, int sp)
    {
        var s = Stack;
        int n = site.ParamKinds.Length;
        int argBase = sp - n;
        var a = TakeArgs(site, argBase);
        object r;
        ScriptDomain.CountReflection();
        try
        {
            if (site.AnyByRef) r = ((ConstructorInfo)site.Method).Invoke(a);
            else
            {
                var inv = site.Ctor ??= ConstructorInvoker.Create((ConstructorInfo)site.Method);
                r = n switch
                {
                    0 => inv.Invoke(),
                    1 => inv.Invoke(a[0]),
                    2 => inv.Invoke(a[0], a[1]),
                    3 => inv.Invoke(a[0], a[1], a[2]),
                    4 => inv.Invoke(a[0], a[1], a[2], a[3]),
                    _ => inv.Invoke(a.AsSpan()),
                };
            }
        }
        catch (TargetInvocationException e) { throw Unwrap(e); }
        WriteBackArgs(site, argBase, a);
        sp = argBase;
        s[sp++] = FromHost(r, Marshal.KindOf(site.DeclaringType));
        return sp;
    }

    internal int CallHostDelegate(HostSite site, Delegate del, int sp, int n)
    {
        var s = Stack;
        int argBase = sp - n + 1;
        if (!del.HasSingleTarget && !site.AnyByRef && TryCallScriptList(del, argBase, n - 1, out var last))
        {
            sp -= n;
            if (site.RetKind != Mk.Void) s[sp++] = last;
            return sp;
        }
        var a = TakeArgs(site, argBase);
        object? r;
        ScriptDomain.CountReflection();
        try { r = del.DynamicInvoke(a); }
        catch (TargetInvocationException e) { throw Unwrap(e); }
        WriteBackArgs(site, argBase, a);
        sp -= n;
        if (site.RetKind != Mk.Void) s[sp++] = FromHost(r, site.RetKind);
        return sp;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    internal ScriptObject NewScriptObject(ScriptType t)
    {
        if (t.IsAbstract) throw new MemberAccessException("Cannot create an instance of the abstract type " + t.FullName);
        var o = t.NewInstance();
        // The host part is made from the finished instance, so this must follow NewInstance;
        // CallHostCtorOnThis depends on it when a host base constructor is called.
        if (t.HostBase != null) Domain.MakeHostPart(o);
        return o;
    }

    /// <summary>The host type's implementation of a static virtual interface member (generic maths: T.Zero, T + T).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    internal static MethodInfo StaticImplementation(DomainType t, MethodInfo member)
    {
        if (t is not HostType) throw new NotSupportedException("a static interface member of a host interface on the script type " + t.FullName);
        var iface = member.DeclaringType!;
        var open = member.IsGenericMethod ? member.GetGenericMethodDefinition() : member;
        var map = t.ReflectionType.GetInterfaceMap(iface);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i] != open) continue;
            var impl = map.TargetMethods[i];
            return member.IsGenericMethod ? impl.MakeGenericMethod(member.GetGenericArguments()) : impl;
        }
        throw new NotSupportedException(t.FullName + " does not implement " + iface.Name + "." + member.Name);
    }

    /// <summary>
    /// Chooses the method by the target's runtime type. A host method that the script type does not
    /// override, or a target that is not a script object, keeps the method given.
    /// </summary>
    object ResolveVirtual(object method, object target)
    {
        if (method is ScriptMethod sm && target is ScriptObject so) return so.Type.FindOverride(sm);
        if (method is HostMethodRef hm && target is ScriptObject so2 && hm.Method is MethodInfo mi && so2.Type.FindHostOverride(mi) is { } over) return over;
        return method;
    }

    object MakeDelegate(Type delegateType, object? target, object fn)
    {
        if (fn is ScriptMethod sm) return Domain.Delegates.Create(delegateType, sm, target);
        var mi = (MethodInfo)((HostMethodRef)fn).Method;
        // A host method cannot bind to the script object itself, so the delegate is bound to its
        // host part. A static method ignores the target.
        if (target is ScriptObject so && so.HostPart != null) target = so.HostPart;
        return mi.IsStatic ? Delegate.CreateDelegate(delegateType, mi) : Delegate.CreateDelegate(delegateType, target, mi);
    }
}
