// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Lets scripts call the host's static log class through typed delegates rather than reflective
/// calls. Register takes the script domain and, for each log member, looks up its MethodBase by
/// name and parameter types, wraps a lambda making the same call in a HostBinding handler, and
/// passes both to Bind, which registers the pair in the domain. Reflection serves only to identify
/// the method; the handler's lambda does the work. The compiler checks the lambdas but not the name
/// strings, so a misspelt name yields null and is skipped without an error.
/// </summary>
internal static class Kesto_Engine_Log_Binding
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a lookup can only find what the log class
    /// itself declares. Public without NonPublic means a member made internal is no longer found.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    /// <summary>
    /// Each overload needs its own line, because a lookup names one exact parameter list and its
    /// lambda must take the same types in the same order.
    /// </summary>
    public static void Register(ScriptDomain d)
    {
        var type = typeof(global::Kesto.Engine.Log);
        // A property is reached through its accessor method, hence the "get_" name; the empty type
        // list selects the accessor without parameters.
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("get_MinimumLevel", All, Type.EmptyTypes), HostBinding.Func<global::Kesto.Engine.LogLevel>(() => global::Kesto.Engine.Log.MinimumLevel));
        // The braces make the assignment a statement, so the handler is an Action with no result,
        // matching the void setter.
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("set_MinimumLevel", All, [typeof(global::Kesto.Engine.LogLevel)]), HostBinding.Action<global::Kesto.Engine.LogLevel>((global::Kesto.Engine.LogLevel a0) => { global::Kesto.Engine.Log.MinimumLevel = a0; }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("AddSink", All, [typeof(global::Kesto.Engine.ILogSink)]), HostBinding.Action<global::Kesto.Engine.ILogSink>((global::Kesto.Engine.ILogSink a0) => { global::Kesto.Engine.Log.AddSink(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("RemoveSink", All, [typeof(global::Kesto.Engine.ILogSink)]), HostBinding.Action<global::Kesto.Engine.ILogSink>((global::Kesto.Engine.ILogSink a0) => { global::Kesto.Engine.Log.RemoveSink(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("ClearSinks", All, Type.EmptyTypes), HostBinding.Action(() => { global::Kesto.Engine.Log.ClearSinks(); }));
        // The parameter type is object, so one binding serves a message of whatever type.
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("Debug", All, [typeof(global::System.Object)]), HostBinding.Action<global::System.Object>((global::System.Object a0) => { global::Kesto.Engine.Log.Debug(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("Info", All, [typeof(global::System.Object)]), HostBinding.Action<global::System.Object>((global::System.Object a0) => { global::Kesto.Engine.Log.Info(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("Warning", All, [typeof(global::System.Object)]), HostBinding.Action<global::System.Object>((global::System.Object a0) => { global::Kesto.Engine.Log.Warning(a0); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("Error", All, [typeof(global::System.Object)]), HostBinding.Action<global::System.Object>((global::System.Object a0) => { global::Kesto.Engine.Log.Error(a0); }));
        // The format arguments travel as one object[]: a call with two values has a1 of length 2,
        // not two further parameters.
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("InfoFormat", All, [typeof(global::System.String), typeof(global::System.Object[])]), HostBinding.Action<global::System.String, global::System.Object[]>((global::System.String a0, global::System.Object[] a1) => { global::Kesto.Engine.Log.InfoFormat(a0, a1); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("WarningFormat", All, [typeof(global::System.String), typeof(global::System.Object[])]), HostBinding.Action<global::System.String, global::System.Object[]>((global::System.String a0, global::System.Object[] a1) => { global::Kesto.Engine.Log.WarningFormat(a0, a1); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("ErrorFormat", All, [typeof(global::System.String), typeof(global::System.Object[])]), HostBinding.Action<global::System.String, global::System.Object[]>((global::System.String a0, global::System.Object[] a1) => { global::Kesto.Engine.Log.ErrorFormat(a0, a1); }));
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("Exception", All, [typeof(global::System.Exception), typeof(global::System.String)]), HostBinding.Action<global::System.Exception, global::System.String>((global::System.Exception a0, global::System.String a1) => { global::Kesto.Engine.Log.Exception(a0, a1); }));
        // The last two parameters are both strings, so swapping a1 and a2 would still compile and
        // would mix up the texts.
        Bind(d, typeof(global::Kesto.Engine.Log).GetMethod("Write", All, [typeof(global::Kesto.Engine.LogLevel), typeof(global::System.String), typeof(global::System.String)]), HostBinding.Action<global::Kesto.Engine.LogLevel, global::System.String, global::System.String>((global::Kesto.Engine.LogLevel a0, global::System.String a1, global::System.String a2) => { global::Kesto.Engine.Log.Write(a0, a1, a2); }));
    }
}
