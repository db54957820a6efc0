using System;
using System.Collections.Generic;
using System.Numerics;

namespace Corpus;

public struct Tri
{
    public int A, B, C;
    public Tri(int a, int b, int c) { A = a; B = b; C = c; }
}

public class FilledGrid
{
    readonly int[] c;
    public FilledGrid(int n) { c = new int[n]; for (int i = 0; i < n; i++) c[i] = i * i; }
    public int Sum() { int s = 0; foreach (var v in c) s += v; return s; }
}

public class Placed
{
    public Vector2 At;
    public DateTime? When;
    public Placed(bool f, int n)
    {
        if (f) At = new Vector2(1, 2);
        for (int i = 0; i < n; i++) At = new Vector2(At.X + i, At.Y);
        When ??= new DateTime(2020, 1, 2);
    }
}

// Struct arguments the method reads a member of (so it copies them on entry), then branches or loops.
public static class CopiedArguments
{
    static float Len(Vector2 v) { float s = 0; for (int i = 0; i < 3; i++) s += v.X; return s; }
    static int Keys(KeyValuePair<int, string> kv) { int s = 0; for (int i = 0; i < 4; i++) s += kv.Key + kv.Value.Length; return s; }
    static int Days(DateTime d, bool f) { if (f) return d.Day; return d.Month; }
    static int Tris(Tri t) { int s = 0; while (s < 100) s += t.A + t.B; return s; }
    static string Gen<T>(T v, int n) where T : struct { string s = ""; for (int i = 0; i < n; i++) s += v.ToString(); return s; }

    public static float VectorLoop() => Len(new Vector2(1.5f, 2));
    public static int PairLoop() => Keys(new KeyValuePair<int, string>(3, "abc"));
    public static string DateBranch() => Days(new DateTime(2021, 3, 14), true) + "/" + Days(new DateTime(2021, 3, 14), false);
    public static int ScriptStructLoop() => Tris(new Tri(3, 4, 5));
    public static string GenericStructLoop() => Gen(new Tri(1, 2, 3), 2).Length + Gen(7, 3);
}

public static class LoopingConstructors
{
    public static int ArrayFilled() => new FilledGrid(10).Sum();
    public static string HostStructsInBranches() { var p = new Placed(true, 4); var q = new Placed(false, 0); return p.At + " " + p.When + " " + q.At; }
    public static string HostStructInLoop()
    {
        Vector2 v = default;
        for (int i = 0; i < 3; i++) if (i != 1) v = new Vector2(i, v.Y + 1);
        DateTime? d = null;
        d ??= new DateTime(1999, 12, 31);
        return v + " " + d.Value.Year;
    }
}
