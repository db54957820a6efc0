using System;
using System.Linq;

namespace Corpus;

public static class ThrowSites
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int Deep(int k) => k > 0 ? Deep(k - 1) + 1 : throw new InvalidOperationException("deep");

    static int Frames(Exception e) => (e.StackTrace ?? "").Split('\n').Count(l => l.TrimStart().StartsWith("at "));

    public static string CaughtWhereThrown()
    {
        try { Deep(3); } catch (InvalidOperationException) { }
        try { throw new ArgumentException("here"); }
        catch (ArgumentException e) { return Frames(e) + " " + e.StackTrace.Contains("CaughtWhereThrown") + " " + e.StackTrace.Contains("Deep"); }
    }

    public static string CaughtOneFrameUp()
    {
        try { Deep(0); return "none"; }
        catch (InvalidOperationException e) { return Frames(e) + " " + e.StackTrace.Contains("Deep") + " " + e.StackTrace.Contains("CaughtOneFrameUp"); }
    }

    public static string ThrowStoredResets()
    {
        Exception stored = null;
        try { Deep(2); } catch (InvalidOperationException e) { stored = e; }
        try { throw stored; }
        catch (InvalidOperationException e) { return ReferenceEquals(e, stored) + " " + Frames(e) + " " + e.StackTrace.Contains("Deep") + " " + e.StackTrace.Contains("ThrowStoredResets"); }
    }

    public static string RethrowKeeps()
    {
        try
        {
            try { Deep(1); }
            catch (InvalidOperationException) { throw; }
            return "none";
        }
        catch (InvalidOperationException e) { return e.StackTrace.Contains("Deep") + " " + e.StackTrace.Contains("RethrowKeeps"); }
    }
}
