// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Registers typed delegates for members of RectTransform with a script domain. Register runs
/// through a flat list in which a line finds one host method by reflection, wraps a lambda making
/// the same call through HostBinding, and gives both to Bind. Bind passes the pair to the domain
/// unless the lookup gave null, so one missing member does not stop the rest. The lines share no
/// state and do not depend on one another's order.
/// </summary>
internal static class Kesto_Engine_UI_RectTransform_Binding
{
    /// <summary>
    /// Passing flags to GetMethod replaces its defaults, so Public and Instance both have to be
    /// named or the lookups below would find nothing. DeclaredOnly limits the search to members
    /// RectTransform declares itself; a name it merely inherits gives null, and Bind then drops
    /// that line.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    /// <summary>
    /// The compiler checks the lambda on a line but not the name string beside it. After a rename
    /// in the host type the lambda stops compiling, while an outdated string just makes GetMethod
    /// return null and the member goes unregistered without an error, so the two have to change
    /// together.
    /// </summary>
    public static void Register(ScriptDomain d)
    {
        // Used for the constructor lookup at the end; the method lines spell the type out
        // themselves.
        var type = typeof(global::Kesto.Engine.UI.RectTransform);
        // A property accessor is an ordinary method called get_ or set_ plus the property name,
        // which is why GetMethod can find it. Type.EmptyTypes asks for the version without
        // parameters. In the Func, the first type argument is the receiver and the last is the
        // result.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_AnchorMin", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self) => self.AnchorMin));
        // The type array lists only the declared parameters, here one Vector2, whereas the type
        // arguments of Action start with the receiver, so they count one more. The braces make the
        // lambda a statement with no result, as a setter returns void.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_AnchorMin", All, [typeof(global::Kesto.Engine.Vector2)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector2 a0) => { self.AnchorMin = a0; }));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_AnchorMax", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self) => self.AnchorMax));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_AnchorMax", All, [typeof(global::Kesto.Engine.Vector2)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector2 a0) => { self.AnchorMax = a0; }));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_Pivot", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self) => self.Pivot));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_Pivot", All, [typeof(global::Kesto.Engine.Vector2)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector2 a0) => { self.Pivot = a0; }));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_AnchoredPosition", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self) => self.AnchoredPosition));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_AnchoredPosition", All, [typeof(global::Kesto.Engine.Vector2)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector2 a0) => { self.AnchoredPosition = a0; }));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_SizeDelta", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self) => self.SizeDelta));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_SizeDelta", All, [typeof(global::Kesto.Engine.Vector2)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector2 a0) => { self.SizeDelta = a0; }));
        // This pair works in Vector3 where its neighbours use Vector2, so the result type, the
        // setter's type array and the lambda's parameter all differ from the lines above.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_AnchoredPosition3D", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector3>((global::Kesto.Engine.UI.RectTransform self) => self.AnchoredPosition3D));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_AnchoredPosition3D", All, [typeof(global::Kesto.Engine.Vector3)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector3>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector3 a0) => { self.AnchoredPosition3D = a0; }));
        // Rect gets a getter line only, with no matching set_Rect, unlike the offsets that follow.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_Rect", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Rect>((global::Kesto.Engine.UI.RectTransform self) => self.Rect));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_OffsetMin", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self) => self.OffsetMin));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_OffsetMin", All, [typeof(global::Kesto.Engine.Vector2)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector2 a0) => { self.OffsetMin = a0; }));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("get_OffsetMax", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self) => self.OffsetMax));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("set_OffsetMax", All, [typeof(global::Kesto.Engine.Vector2)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector2>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector2 a0) => { self.OffsetMax = a0; }));
        // The method returns void, so anything it reports has to come back through the elements of
        // the array. The lambda hands on the very reference it received and makes no copy.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("GetLocalCorners", All, [typeof(global::Kesto.Engine.Vector3[])]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector3[]>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector3[] a0) => { self.GetLocalCorners(a0); }));
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("GetWorldCorners", All, [typeof(global::Kesto.Engine.Vector3[])]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Vector3[]>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.Vector3[] a0) => { self.GetWorldCorners(a0); }));
        // A plain method and not a property: the name carries no get_ prefix and the lambda calls
        // it with parentheses.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("GetWorldRect", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.Rect>((global::Kesto.Engine.UI.RectTransform self) => self.GetWorldRect()));
        // Both parameter types take part in the lookup and must stand in declared order, RectAxis
        // and then Single. Two parameters plus the receiver make three type arguments for Action.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("SetSizeWithCurrentAnchors", All, [typeof(global::Kesto.Engine.UI.RectAxis), typeof(global::System.Single)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.UI.RectAxis, global::System.Single>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.UI.RectAxis a0, global::System.Single a1) => { self.SetSizeWithCurrentAnchors(a0, a1); }));
        // The last two parameters are both Single, so swapping a1 and a2 in the lambda would still
        // compile and quietly exchange their meaning. Keep them in the order of the host method.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("SetInsetAndSizeFromParentEdge", All, [typeof(global::Kesto.Engine.UI.RectEdge), typeof(global::System.Single), typeof(global::System.Single)]), HostBinding.Action<global::Kesto.Engine.UI.RectTransform, global::Kesto.Engine.UI.RectEdge, global::System.Single, global::System.Single>((global::Kesto.Engine.UI.RectTransform self, global::Kesto.Engine.UI.RectEdge a0, global::System.Single a1, global::System.Single a2) => { self.SetInsetAndSizeFromParentEdge(a0, a1, a2); }));
        // With neither parameter nor result, the receiver is the sole type argument left.
        Bind(d, typeof(global::Kesto.Engine.UI.RectTransform).GetMethod("Stretch", All, Type.EmptyTypes), HostBinding.Action<global::Kesto.Engine.UI.RectTransform>((global::Kesto.Engine.UI.RectTransform self) => { self.Stretch(); }));
        // GetConstructor without flags looks for a public instance constructor, here the one with
        // no parameters, and returns null if there is none. Its result is a ConstructorInfo, which
        // is why Bind accepts MethodBase, the common base of methods and constructors. The lambda
        // takes no receiver because it creates the object.
        Bind(d, type.GetConstructor(Type.EmptyTypes), HostBinding.Constructor<global::Kesto.Engine.UI.RectTransform>(() => new global::Kesto.Engine.UI.RectTransform()));
    }
}
