// Written by tools/host-bindings.cs from the host type; run it again when the type changes.
#nullable disable
using System.Reflection;
using Kesto.Interpreter;

/// <summary>
/// Registers direct handlers for the static clock and frame properties of Time, so scripts read the
/// engine's own values. Register looks up each accessor by reflection and Bind passes it to the
/// domain with a lambda that reads or writes the property at the moment of the call, so no value is
/// captured at registration. Setters are registered for three properties, FixedDeltaTime,
/// MaximumFixedStepsPerFrame and TimeScale; the others can only be read through these handlers.
/// </summary>
internal static class Kesto_Engine_Time_Binding
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.
    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }

    public static void Register(ScriptDomain d)
    {
        var type = typeof(global::Kesto.Engine.Time);
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_GameTime", All, Type.EmptyTypes), HostBinding.Func<global::System.Single>(() => global::Kesto.Engine.Time.GameTime));
        // The double version keeps precision that the float one loses as the value grows: near
        // 100000, neighbouring floats lie 1/128 (about 0.008) apart, which is coarse next to the
        // length of a frame.
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_GameTimeAsDouble", All, Type.EmptyTypes), HostBinding.Func<global::System.Double>(() => global::Kesto.Engine.Time.GameTimeAsDouble));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_UnscaledTime", All, Type.EmptyTypes), HostBinding.Func<global::System.Single>(() => global::Kesto.Engine.Time.UnscaledTime));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_UnscaledTimeAsDouble", All, Type.EmptyTypes), HostBinding.Func<global::System.Double>(() => global::Kesto.Engine.Time.UnscaledTimeAsDouble));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_DeltaTime", All, Type.EmptyTypes), HostBinding.Func<global::System.Single>(() => global::Kesto.Engine.Time.DeltaTime));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_UnscaledDeltaTime", All, Type.EmptyTypes), HostBinding.Func<global::System.Single>(() => global::Kesto.Engine.Time.UnscaledDeltaTime));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_FixedDeltaTime", All, Type.EmptyTypes), HostBinding.Func<global::System.Single>(() => global::Kesto.Engine.Time.FixedDeltaTime));
        // The value goes straight to the property, so any range check is up to Time itself and not
        // to the handler.
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("set_FixedDeltaTime", All, [typeof(global::System.Single)]), HostBinding.Action<global::System.Single>((global::System.Single a0) => { global::Kesto.Engine.Time.FixedDeltaTime = a0; }));
        // This one is a double although its name lacks the AsDouble ending. The type argument
        // should follow the property's real type: a float property would also compile here,
        // because C# widens float to double without a cast.
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_FixedTime", All, Type.EmptyTypes), HostBinding.Func<global::System.Double>(() => global::Kesto.Engine.Time.FixedTime));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_MaximumFixedStepsPerFrame", All, Type.EmptyTypes), HostBinding.Func<global::System.Int32>(() => global::Kesto.Engine.Time.MaximumFixedStepsPerFrame));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("set_MaximumFixedStepsPerFrame", All, [typeof(global::System.Int32)]), HostBinding.Action<global::System.Int32>((global::System.Int32 a0) => { global::Kesto.Engine.Time.MaximumFixedStepsPerFrame = a0; }));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_FrameCount", All, Type.EmptyTypes), HostBinding.Func<global::System.Int32>(() => global::Kesto.Engine.Time.FrameCount));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_RealTime", All, Type.EmptyTypes), HostBinding.Func<global::System.Single>(() => global::Kesto.Engine.Time.RealTime));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_RealTimeAsDouble", All, Type.EmptyTypes), HostBinding.Func<global::System.Double>(() => global::Kesto.Engine.Time.RealTimeAsDouble));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("get_TimeScale", All, Type.EmptyTypes), HostBinding.Func<global::System.Single>(() => global::Kesto.Engine.Time.TimeScale));
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("set_TimeScale", All, [typeof(global::System.Single)]), HostBinding.Action<global::System.Single>((global::System.Single a0) => { global::Kesto.Engine.Time.TimeScale = a0; }));
        // The argument is a delegate returning a double. The handler passes it to Time without
        // calling it, so what a script supplies must already have arrived as a Func of Double.
        Bind(d, typeof(global::Kesto.Engine.Time).GetMethod("SetRealClock", All, [typeof(global::System.Func<global::System.Double>)]), HostBinding.Action<global::System.Func<global::System.Double>>((global::System.Func<global::System.Double> a0) => { global::Kesto.Engine.Time.SetRealClock(a0); }));
    }
}
