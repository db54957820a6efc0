using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// Two tiers of decoded code. A method is first decoded plainly (no fusion), which is what boot code that runs once
/// needs; calls and loop back-edges count down, and at zero the same instructions are fused into a new array that
/// replaces the first. Fusion keeps every instruction index (a head covers the instructions after it, which stay in
/// place), so frames running the plain code, and a loop that crosses the switch, resume at the same index.
/// </summary>
public static class Tiers
{
    sealed class Policy { public bool Enabled = true; public int Threshold = DefaultThreshold; }

    static readonly ConditionalWeakTable<ScriptDomain, Policy> policies = new();

    /// <summary>The count a new method starts with; a call takes <see cref="CallWeight"/> off it, a loop back-edge one.</summary>
    public const int DefaultThreshold = 64;

    internal const int CallWeight = 8;

    /// <summary>Sets how a domain decodes from now on: with tiers off every method is fused at its first decode.</summary>
    public static void Configure(ScriptDomain domain, bool enabled, int threshold = DefaultThreshold)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threshold, 1);
        var p = policies.GetOrCreateValue(domain);
        p.Enabled = enabled;
        p.Threshold = threshold;
    }

    /// <summary>The countdown a method of the domain starts with, 0 where it is fused at once.</summary>
    internal static int StartCount(ScriptDomain domain) =>
        !policies.TryGetValue(domain, out var p) ? DefaultThreshold : p.Enabled ? p.Threshold : 0;

    /// <summary>Replaces a hot method's plain code with the fused form; returns the code to run from now on.</summary>
    internal static Instr[] Promote(ScriptMethod m)
    {
        lock (m.DeclaringType.Module.Domain.SyncRoot)
        {
            m.HotCountdown = 0;
            if (m.Fused) return m.Code!;
            var fused = (Instr[])m.Code!.Clone();
            Fuse.Run(fused);
            Decoder.Verify(m, fused, m.ArgCount + m.LocalCount);
            m.Fused = true;
            Volatile.Write(ref m.Code, fused);
            return fused;
        }
    }
}
