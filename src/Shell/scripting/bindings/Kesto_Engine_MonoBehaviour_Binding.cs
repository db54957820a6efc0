// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Registers direct handlers for enabling behaviours, running coroutines and making delayed calls.
/// Despite the class name, each member is looked up on Behaviour, and each handler takes a
/// Behaviour as self. Register pairs every method found with a lambda, and Bind passes the pair to
/// the domain or skips it when the lookup gave null. Many names here are overloaded, so the
/// parameter types in the lookup decide which method a handler belongs to.
/// </summary>
internal static class Kesto_Engine_MonoBehaviour_Binding
{
    /// <summary>
    /// DeclaredOnly restricts a search to the type it is made on. That is why the lookups below
    /// must name Behaviour: the same search on a derived type would not return the methods it
    /// inherits, and Bind would drop them without an error.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    public static void Register(ScriptDomain d)
    {
        var type = typeof(global::Kesto.Engine.MonoBehaviour);
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("get_Enabled", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.Behaviour, global::System.Boolean>((global::Kesto.Engine.Behaviour self) => self.Enabled));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("set_Enabled", All, [typeof(global::System.Boolean)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::System.Boolean>((global::Kesto.Engine.Behaviour self, global::System.Boolean a0) => { self.Enabled = a0; }));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("get_IsActiveAndEnabled", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.Behaviour, global::System.Boolean>((global::Kesto.Engine.Behaviour self) => self.IsActiveAndEnabled));
        // StartCoroutine is bound once for an IEnumerator and once for a method name given as a
        // string. Both handlers return the Coroutine, which a script can later pass to the
        // StopCoroutine overload that takes one.
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("StartCoroutine", All, [typeof(global::System.Collections.IEnumerator)]), HostBinding.Func<global::Kesto.Engine.Behaviour, global::System.Collections.IEnumerator, global::Kesto.Engine.Coroutine>((global::Kesto.Engine.Behaviour self, global::System.Collections.IEnumerator a0) => self.StartCoroutine(a0)));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("StartCoroutine", All, [typeof(global::System.String)]), HostBinding.Func<global::Kesto.Engine.Behaviour, global::System.String, global::Kesto.Engine.Coroutine>((global::Kesto.Engine.Behaviour self, global::System.String a0) => self.StartCoroutine(a0)));
        // Three overloads share this name. The declared type of a0 makes the compiler choose the
        // overload inside the lambda, even when the value is null at run time, so it has to agree
        // with the type in the lookup list.
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("StopCoroutine", All, [typeof(global::Kesto.Engine.Coroutine)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::Kesto.Engine.Coroutine>((global::Kesto.Engine.Behaviour self, global::Kesto.Engine.Coroutine a0) => { self.StopCoroutine(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("StopCoroutine", All, [typeof(global::System.Collections.IEnumerator)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::System.Collections.IEnumerator>((global::Kesto.Engine.Behaviour self, global::System.Collections.IEnumerator a0) => { self.StopCoroutine(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("StopCoroutine", All, [typeof(global::System.String)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::System.String>((global::Kesto.Engine.Behaviour self, global::System.String a0) => { self.StopCoroutine(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("StopAllCoroutines", All, Type.EmptyTypes), HostBinding.Action<global::Kesto.Engine.Behaviour>((global::Kesto.Engine.Behaviour self) => { self.StopAllCoroutines(); }));
        // This is the host method Behaviour.Invoke, which takes a method name and a float; it is
        // unrelated to the domain's own Invoke that runs script methods.
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("Invoke", All, [typeof(global::System.String), typeof(global::System.Single)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::System.String, global::System.Single>((global::Kesto.Engine.Behaviour self, global::System.String a0, global::System.Single a1) => { self.Invoke(a0, a1); }));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("InvokeRepeating", All, [typeof(global::System.String), typeof(global::System.Single), typeof(global::System.Single)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::System.String, global::System.Single, global::System.Single>((global::Kesto.Engine.Behaviour self, global::System.String a0, global::System.Single a1, global::System.Single a2) => { self.InvokeRepeating(a0, a1, a2); }));
        // Here the repeated call is given as an Action and not by name. The delegate is handed on
        // as it is; the handler does not run it.
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("InvokeRepeating", All, [typeof(global::System.Action), typeof(global::System.Single), typeof(global::System.Single)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::System.Action, global::System.Single, global::System.Single>((global::Kesto.Engine.Behaviour self, global::System.Action a0, global::System.Single a1, global::System.Single a2) => { self.InvokeRepeating(a0, a1, a2); }));
        // Type.EmptyTypes asks for the overload without parameters. Leaving the list out would
        // make the search by name ambiguous, because CancelInvoke also has a string overload, and
        // GetMethod would throw. IsInvoking below has the same pair.
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("CancelInvoke", All, Type.EmptyTypes), HostBinding.Action<global::Kesto.Engine.Behaviour>((global::Kesto.Engine.Behaviour self) => { self.CancelInvoke(); }));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("CancelInvoke", All, [typeof(global::System.String)]), HostBinding.Action<global::Kesto.Engine.Behaviour, global::System.String>((global::Kesto.Engine.Behaviour self, global::System.String a0) => { self.CancelInvoke(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("IsInvoking", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.Behaviour, global::System.Boolean>((global::Kesto.Engine.Behaviour self) => self.IsInvoking()));
        Bind(d, typeof(global::Kesto.Engine.Behaviour).GetMethod("IsInvoking", All, [typeof(global::System.String)]), HostBinding.Func<global::Kesto.Engine.Behaviour, global::System.String, global::System.Boolean>((global::Kesto.Engine.Behaviour self, global::System.String a0) => self.IsInvoking(a0)));
    }
}
