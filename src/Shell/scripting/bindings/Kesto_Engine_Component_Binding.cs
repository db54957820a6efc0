// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Registers direct handlers for the members of Component that scripts may call. Register finds
/// each host method by reflection, pairs it with a typed lambda wrapped by HostBinding, and Bind
/// hands the pair to the domain, skipping a method that was not found. For these instance members
/// the first lambda parameter is the object the script calls on.
/// </summary>
internal static class Kesto_Engine_Component_Binding
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    public static void Register(ScriptDomain d)
    {
        var type = typeof(global::Kesto.Engine.Component);
        Bind(d, typeof(global::Kesto.Engine.Component).GetMethod("get_SceneObject", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.Component, global::Kesto.Engine.SceneObject>((global::Kesto.Engine.Component self) => self.SceneObject));
        Bind(d, typeof(global::Kesto.Engine.Component).GetMethod("get_Transform", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.Component, global::Kesto.Engine.Transform>((global::Kesto.Engine.Component self) => self.Transform));
        // DeclaredOnly in the flags means this matches only a Name getter that Component declares
        // itself; an inherited one gives null and is skipped. The same holds for the setter below.
        Bind(d, typeof(global::Kesto.Engine.Component).GetMethod("get_Name", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.Component, global::System.String>((global::Kesto.Engine.Component self) => self.Name));
        Bind(d, typeof(global::Kesto.Engine.Component).GetMethod("set_Name", All, [typeof(global::System.String)]), HostBinding.Action<global::Kesto.Engine.Component, global::System.String>((global::Kesto.Engine.Component self, global::System.String a0) => { self.Name = a0; }));
        Bind(d, typeof(global::Kesto.Engine.Component).GetMethod("GetComponent", All, [typeof(global::System.Type)]), HostBinding.Func<global::Kesto.Engine.Component, global::System.Type, global::Kesto.Engine.Component>((global::Kesto.Engine.Component self, global::System.Type a0) => self.GetComponent(a0)));
    }
}
