// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Registers the public methods and the constructor of System.Object with a script domain, pairing
/// each reflection lookup with a lambda that makes the same call, and skipping a pair whose lookup
/// gives null.
/// </summary>
internal static class System_Object_Binding
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    public static void Register(ScriptDomain d)
    {
        var type = typeof(global::System.Object);
        // The call is virtual, so an override in the receiver's own class runs.
        Bind(d, typeof(global::System.Object).GetMethod("ToString", All, Type.EmptyTypes), HostBinding.Func<global::System.Object, global::System.String>((global::System.Object self) => self.ToString()));
        Bind(d, typeof(global::System.Object).GetMethod("Equals", All, [typeof(global::System.Object)]), HostBinding.Func<global::System.Object, global::System.Object, global::System.Boolean>((global::System.Object self, global::System.Object a0) => self.Equals(a0)));
        // The type array tells this static overload from the instance one above. The Func types
        // are identical, but here both values are arguments and no receiver is dereferenced: two
        // nulls compare equal, and one null gives false.
        Bind(d, typeof(global::System.Object).GetMethod("Equals", All, [typeof(global::System.Object), typeof(global::System.Object)]), HostBinding.Func<global::System.Object, global::System.Object, global::System.Boolean>((global::System.Object a0, global::System.Object a1) => global::System.Object.Equals(a0, a1)));
        // Compares identity and ignores any Equals override, so two separate boxes of the number 5
        // are unequal.
        Bind(d, typeof(global::System.Object).GetMethod("ReferenceEquals", All, [typeof(global::System.Object), typeof(global::System.Object)]), HostBinding.Func<global::System.Object, global::System.Object, global::System.Boolean>((global::System.Object a0, global::System.Object a1) => global::System.Object.ReferenceEquals(a0, a1)));
        Bind(d, typeof(global::System.Object).GetMethod("GetHashCode", All, Type.EmptyTypes), HostBinding.Func<global::System.Object, global::System.Int32>((global::System.Object self) => self.GetHashCode()));
        Bind(d, type.GetConstructor(Type.EmptyTypes), HostBinding.Constructor<global::System.Object>(() => new global::System.Object()));
    }
}
