// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Registers direct handlers for the members of EngineObject, the instance ones as well as the
/// static ones for destroying and finding objects. Register looks up each method by name and exact
/// parameter types, and Bind passes it on to the domain with a handler built from a lambda.
/// Instance handlers take the target as a first parameter called self, while static handlers take
/// just the method's own arguments.
/// </summary>
internal static class Kesto_Engine_EngineObject_Binding
{
    /// <summary>
    /// Public members only, instance and static alike. DeclaredOnly leaves out inherited ones, so a
    /// member moved to a base type is no longer found here and its binding is silently skipped.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    public static void Register(ScriptDomain d)
    {
        var type = typeof(global::Kesto.Engine.EngineObject);
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("get_InstanceId", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.EngineObject, global::System.Int32>((global::Kesto.Engine.EngineObject self) => self.InstanceId));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("get_Name", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.EngineObject, global::System.String>((global::Kesto.Engine.EngineObject self) => self.Name));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("set_Name", All, [typeof(global::System.String)]), HostBinding.Action<global::Kesto.Engine.EngineObject, global::System.String>((global::Kesto.Engine.EngineObject self, global::System.String a0) => { self.Name = a0; }));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("get_IsDestroyed", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.EngineObject, global::System.Boolean>((global::Kesto.Engine.EngineObject self) => self.IsDestroyed));
        // C# compiles a user-defined implicit conversion to a static method named op_Implicit, so
        // it is looked up by that name. The cast in the lambda runs the same conversion, which
        // lets a script test an object as a bool.
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("op_Implicit", All, [typeof(global::Kesto.Engine.EngineObject)]), HostBinding.Func<global::Kesto.Engine.EngineObject, global::System.Boolean>((global::Kesto.Engine.EngineObject a0) => (global::System.Boolean)a0));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("IsNullOrDestroyed", All, [typeof(global::Kesto.Engine.EngineObject)]), HostBinding.Func<global::Kesto.Engine.EngineObject, global::System.Boolean>((global::Kesto.Engine.EngineObject a0) => global::Kesto.Engine.EngineObject.IsNullOrDestroyed(a0)));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("Destroy", All, [typeof(global::Kesto.Engine.EngineObject)]), HostBinding.Action<global::Kesto.Engine.EngineObject>((global::Kesto.Engine.EngineObject a0) => { global::Kesto.Engine.EngineObject.Destroy(a0); }));
        // The parameter list tells this overload from the one above: [EngineObject] picks
        // Destroy(a0), [EngineObject, Single] picks Destroy(a0, a1). The list and the lambda must
        // name the same overload, since the compiler does not compare them.
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("Destroy", All, [typeof(global::Kesto.Engine.EngineObject), typeof(global::System.Single)]), HostBinding.Action<global::Kesto.Engine.EngineObject, global::System.Single>((global::Kesto.Engine.EngineObject a0, global::System.Single a1) => { global::Kesto.Engine.EngineObject.Destroy(a0, a1); }));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("DestroyImmediate", All, [typeof(global::Kesto.Engine.EngineObject)]), HostBinding.Action<global::Kesto.Engine.EngineObject>((global::Kesto.Engine.EngineObject a0) => { global::Kesto.Engine.EngineObject.DestroyImmediate(a0); }));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("DontDestroyOnLoad", All, [typeof(global::Kesto.Engine.EngineObject)]), HostBinding.Action<global::Kesto.Engine.EngineObject>((global::Kesto.Engine.EngineObject a0) => { global::Kesto.Engine.EngineObject.DontDestroyOnLoad(a0); }));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("FindObjectOfType", All, [typeof(global::System.Type)]), HostBinding.Func<global::System.Type, global::Kesto.Engine.EngineObject>((global::System.Type a0) => global::Kesto.Engine.EngineObject.FindObjectOfType(a0)));
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("FindObjectsOfType", All, [typeof(global::System.Type)]), HostBinding.Func<global::System.Type, global::Kesto.Engine.EngineObject[]>((global::System.Type a0) => global::Kesto.Engine.EngineObject.FindObjectsOfType(a0)));
        // The lookup finds ToString only if EngineObject overrides it, as the version on
        // System.Object is inherited. The lambda still makes a virtual call, so a further override
        // in a derived class is the one that runs.
        Bind(d, typeof(global::Kesto.Engine.EngineObject).GetMethod("ToString", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.EngineObject, global::System.String>((global::Kesto.Engine.EngineObject self) => self.ToString()));
    }
}
