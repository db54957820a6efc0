/*
 * Reports what a stack trace holds after a throw, a second throw of a stored exception and a
 * rethrow, and measures a deep recursive search. The ThrowSites methods mostly get their exception
 * from Deep, then turn frame counts and name checks into a string that CorpusTests compares
 * between native and interpreted runs. DepthFirstSearch takes a parameter, so that comparison does
 * not pick it up.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Corpus;

public static class ThrowSites
{
    /// <summary>
    /// Without inlining each call keeps its own frame, so Deep(2) leaves three Deep frames in the
    /// trace.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int Deep(int k) => k > 0 ? Deep(k - 1) + 1 : throw new InvalidOperationException("deep");

    /// <summary>
    /// A missing trace counts as zero, and lines that do not begin with "at " are left out.
    /// </summary>
    static int Frames(Exception e) => (e.StackTrace ?? "").Split('\n').Count(l => l.TrimStart().StartsWith("at "));

    public static string CaughtWhereThrown()
    {
        // This exception is swallowed first so that the next trace can be checked for leftovers;
        // the result is "1 True False".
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
        // Throwing the object again keeps its identity but restarts its trace here, so the frames
        // of Deep are gone: "True 1 False True".
        try { throw stored; }
        catch (InvalidOperationException e) { return ReferenceEquals(e, stored) + " " + Frames(e) + " " + e.StackTrace.Contains("Deep") + " " + e.StackTrace.Contains("ThrowStoredResets"); }
    }

    public static string RethrowKeeps()
    {
        try
        {
            // A bare throw keeps the frames gathered so far, so Deep is still in the trace seen by
            // the outer catch.
            try { Deep(1); }
            catch (InvalidOperationException) { throw; }
            return "none";
        }
        catch (InvalidOperationException e) { return e.StackTrace.Contains("Deep") + " " + e.StackTrace.Contains("RethrowKeeps"); }
    }
}

public static class DeepRecursion
{
    sealed class Node { public readonly List<Node> Next = new(); public bool Seen; }

    static int Visit(Node n, int depth)
    {
        // Marking before the loop stops a cycle from leading back into this node.
        n.Seen = true;
        int deepest = depth;
        foreach (var m in n.Next) if (!m.Seen) deepest = Math.Max(deepest, Visit(m, depth + 1));
        return deepest;
    }

    // A depth-first search down a path of nodes, as ordinary graph code recurses (run with a deep path by the tests).
    public static int DepthFirstSearch(int length)
    {
        var nodes = new Node[length];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new Node();
        // The last node gets no successor. Visit recurses once per node, so length 3 returns 2;
        // length must be at least 1 because nodes[0] is read.
        for (int i = 0; i + 1 < nodes.Length; i++) nodes[i].Next.Add(nodes[i + 1]);
        return Visit(nodes[0], 0);
    }
}
