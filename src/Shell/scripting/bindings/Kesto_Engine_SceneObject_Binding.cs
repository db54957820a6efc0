// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Registers direct handlers for SceneObject: its properties, its component and message methods,
/// the static Find and two constructors. Register resolves each one by reflection and pairs it with
/// a lambda that does the same work in compiled code; Bind then hands the pair to the domain and
/// skips members that were not found. Methods and constructors share this path because Bind accepts
/// a MethodBase, the base class of both.
/// </summary>
internal static class Kesto_Engine_SceneObject_Binding
{
    /// <summary>
    /// The flags cover instance and static methods together, so a lookup does not show which kind
    /// it finds. The lambda does: it has a self parameter for an instance method and none for a
    /// static one.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    public static void Register(ScriptDomain d)
    {
        var type = typeof(global::Kesto.Engine.SceneObject);
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("get_Transform", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.SceneObject, global::Kesto.Engine.Transform>((global::Kesto.Engine.SceneObject self) => self.Transform));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("get_Scene", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.SceneObject, global::Kesto.Engine.Scene>((global::Kesto.Engine.SceneObject self) => self.Scene));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("get_ActiveSelf", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.Boolean>((global::Kesto.Engine.SceneObject self) => self.ActiveSelf));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("get_ActiveInHierarchy", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.Boolean>((global::Kesto.Engine.SceneObject self) => self.ActiveInHierarchy));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("get_Layer", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.Int32>((global::Kesto.Engine.SceneObject self) => self.Layer));
        // Setters are bound as actions: the target comes first, then the new value, and nothing is
        // returned. A property without such a line, like Scene or ActiveSelf, has only its getter
        // registered here.
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("set_Layer", All, [typeof(global::System.Int32)]), HostBinding.Action<global::Kesto.Engine.SceneObject, global::System.Int32>((global::Kesto.Engine.SceneObject self, global::System.Int32 a0) => { self.Layer = a0; }));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("get_Tag", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.String>((global::Kesto.Engine.SceneObject self) => self.Tag));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("set_Tag", All, [typeof(global::System.String)]), HostBinding.Action<global::Kesto.Engine.SceneObject, global::System.String>((global::Kesto.Engine.SceneObject self, global::System.String a0) => { self.Tag = a0; }));
        // Hands the script the very list the property returns, typed as read-only; the handler
        // makes no copy of its own.
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("get_Components", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.Collections.Generic.IReadOnlyList<global::Kesto.Engine.Component>>((global::Kesto.Engine.SceneObject self) => self.Components));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("SetActive", All, [typeof(global::System.Boolean)]), HostBinding.Action<global::Kesto.Engine.SceneObject, global::System.Boolean>((global::Kesto.Engine.SceneObject self, global::System.Boolean a0) => { self.SetActive(a0); }));
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("AddComponent", All, [typeof(global::System.Type)]), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.Type, global::Kesto.Engine.Component>((global::Kesto.Engine.SceneObject self, global::System.Type a0) => self.AddComponent(a0)));
        // This is a different method from the GetComponent declared on Component, so it needs its
        // own registration even though the name and parameters are the same.
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("GetComponent", All, [typeof(global::System.Type)]), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.Type, global::Kesto.Engine.Component>((global::Kesto.Engine.SceneObject self, global::System.Type a0) => self.GetComponent(a0)));
        // The type arguments run in the order target, parameters, result, so the last one, Int32,
        // is what SendMessage returns. The message argument is typed object, and a value type
        // therefore arrives boxed.
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("SendMessage", All, [typeof(global::System.String), typeof(global::System.Object)]), HostBinding.Func<global::Kesto.Engine.SceneObject, global::System.String, global::System.Object, global::System.Int32>((global::Kesto.Engine.SceneObject self, global::System.String a0, global::System.Object a1) => self.SendMessage(a0, a1)));
        // Static, so the string is the first and only argument and no scene object is needed to
        // make the call.
        Bind(d, typeof(global::Kesto.Engine.SceneObject).GetMethod("Find", All, [typeof(global::System.String)]), HostBinding.Func<global::System.String, global::Kesto.Engine.SceneObject>((global::System.String a0) => global::Kesto.Engine.SceneObject.Find(a0)));
        // Constructors are not methods to reflection and need GetConstructor, which without flags
        // searches the public instance ones. The last type argument of HostBinding.Constructor is
        // the type being built.
        Bind(d, type.GetConstructor([typeof(global::System.String)]), HostBinding.Constructor<global::System.String, global::Kesto.Engine.SceneObject>((global::System.String a0) => new global::Kesto.Engine.SceneObject(a0)));
        // Takes the component types as one Type array. The lookup names Type[] as the second
        // parameter, which keeps this constructor apart from the one above that takes the name
        // alone.
        Bind(d, type.GetConstructor([typeof(global::System.String), typeof(global::System.Type[])]), HostBinding.Constructor<global::System.String, global::System.Type[], global::Kesto.Engine.SceneObject>((global::System.String a0, global::System.Type[] a1) => new global::Kesto.Engine.SceneObject(a0, a1)));
    }
}
