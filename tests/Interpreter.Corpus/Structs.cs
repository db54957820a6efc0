/*
 * Exercises value-type behaviour: assignment, argument passing, boxing, nullables, operators,
 * enums, tuples and generic structs. Many of the methods in Structs change one copy and then print
 * it beside its source, so storage wrongly shared between the two shows up in the returned text.
 * Vec and F2 are mutable vectors in double and float, while Probe reads through a Cell reference
 * so that a struct method can fail on null. No static state is kept, so the methods can run in any
 * order.
 */
using System;
using System.Collections.Generic;

namespace Corpus;

public struct Vec
{
    public double X, Y;
    public Vec(double x, double y) { X = x; Y = y; }
    public double Length => Math.Sqrt(X * X + Y * Y);
    public static Vec operator +(Vec a, Vec b) => new Vec(a.X + b.X, a.Y + b.Y);
    public static Vec operator *(Vec a, double k) => new Vec(a.X * k, a.Y * k);
    /// <summary>
    /// Changes the receiver in place, so it has to be called on a variable; on a temporary copy the
    /// result would be lost.
    /// </summary>
    public void Scale(double k) { X *= k; Y *= k; }
    public override string ToString() => $"({X},{Y})";
}

public struct Pair<T>
{
    public T A;
    public T B;
    public Pair(T a, T b) { A = a; B = b; }
    public Pair<T> Swap() => new Pair<T>(B, A);
}

public struct F2
{
    public float X, Y;
    public F2(float x, float y) { X = x; Y = y; }
    public static F2 operator +(F2 a, F2 b) => new F2(a.X + b.X, a.Y + b.Y);
    public static F2 operator -(F2 a) => new F2(-a.X, -a.Y);
    public float Dot(F2 o) => X * o.X + Y * o.Y;
    public F2 Swapped => new F2(Y, X);
    public void Set(float x, float y) { X = x; Y = y; }
    public override string ToString() => X + "," + Y;
}

public sealed class Cell { public int V; }

public struct Probe
{
    public int K;
    public Probe(int k) { K = k; }
    /// <summary>
    /// A null c throws NullReferenceException, which SmallMethodThrows catches and
    /// SmallMethodThrowsOut lets through.
    /// </summary>
    public int Read(Cell c) => K + c.V;
}

public struct Holder { public Vec V; public int N; }

/// <summary>
/// Pos is a field, not a property, so c.Pos.Scale(3) acts on the stored struct. Path starts as
/// three zero vectors.
/// </summary>
public class HasStruct { public Vec Pos; public Vec[] Path = new Vec[3]; }

public enum Color { Red, Green = 5, Blue }

[Flags]
public enum Perm : byte { None = 0, Read = 1, Write = 2, Exec = 4 }

public static class Structs
{
    public static string ValueSemantics()
    {
        var a = new Vec(1, 2);
        var b = a;
        b.X = 10;
        // b was copied earlier, so this leaves it alone: a ends as (2,4) and b as (10,2).
        a.Scale(2);
        var arr = new Vec[2];
        arr[0].X = 5;
        // Copies the element, so setting Y to 7 on arr[1] leaves arr[0] at (5,0).
        arr[1] = arr[0];
        arr[1].Y = 7;
        return $"{a} {b} {arr[0]} {arr[1]}";
    }

    public static string Nested()
    {
        var h = new Holder();
        h.V.X = 3;
        h.N = 4;
        var h2 = h;
        h2.V.Y = 9;
        var c = new HasStruct();
        c.Pos.X = 1;
        c.Pos.Scale(3);
        c.Path[1].Y = 2;
        var copy = c.Pos;
        copy.X = 100;
        return $"{h.V} {h2.V} {h.N} {c.Pos} {c.Path[1]} {copy}";
    }

    static void Mutate(Vec v) { v.X = 99; }
    static void MutateRef(ref Vec v) { v.X = 99; }

    public static string PassByValue()
    {
        var v = new Vec(1, 1);
        Mutate(v);
        // Taken between the two calls to show that Mutate changed only its parameter: (1,1) here,
        // then (99,1) after the ref call.
        var s = v.ToString();
        MutateRef(ref v);
        return s + " " + v;
    }

    public static string Boxing()
    {
        var v = new Vec(1, 2);
        object o = v;
        v.X = 5;
        // The box was filled before X became 5, so it still holds (1,2).
        var back = (Vec)o;
        var list = new List<Vec> { v, back };
        var first = list[0];
        first.Y = 50;
        return $"{o} {v} {back} {list[0]} {first} {o.Equals(new Vec(1, 2))}";
    }

    // The value taken out of a nullable struct is a copy: changing it leaves the nullable as it was.
    public static string NullableValuesAreCopies()
    {
        Vec? n = new Vec(1, 2);
        var v = n.Value;
        v.X = 9;
        var w = n.GetValueOrDefault();
        w.Y = 8;
        // n has a value, so the fallback is ignored and u becomes (10,20) while n stays (1,2).
        var u = n.GetValueOrDefault(new Vec(0, 0));
        u.Scale(10);
        Vec? m = n;
        var t = (Vec)m;
        t.X = -1;
        var arr = new Vec?[] { n };
        var e = arr[0].Value;
        e.Y = 70;
        System.Numerics.Vector2? h = new System.Numerics.Vector2(1, 2);
        var hv = h.Value;
        hv.X = 5;
        var hw = h.GetValueOrDefault();
        hw.Y = 6;
        return $"{n} {m} {arr[0]} {v} {w} {u} {t} {e} {h} {hv} {hw}";
    }

    // Small struct operators and methods, with copies that must stay apart from the values they came from.
    public static string SmallStructMethods()
    {
        var p = new F2(1, 2);
        var q = p;
        p = new F2(3, 4);
        var r = p + q;
        // The inner sum is (7,10), so s is (8,12). It must stay so after u, its copy, is set to
        // (7,8).
        var s = q + (p + r);
        var t = -(p + new F2(0.5f, 0.25f));
        // The terms are 25, 32 and -26.75, giving 30.25. Each is exact in float, so rounding
        // cannot blur the result.
        float d = p.Dot(p) + s.Dot(q) + p.Swapped.Dot(t);
        var u = s;
        u.Set(7, 8);
        p = p + p;
        int k = 0;
        // The condition must be evaluated just once: it picks p, so w is (7,10) and k ends as 1.
        var w = (k++ == 0 ? p : q) + q;
        var z = new F2();
        z = z + new F2(d, k);
        return $"{p} {q} {r} {s} {t} {u} {w} {z} {d} {k}";
    }

    // A new value stored over a struct local must not reach copies taken of the old one.
    public static string OverwrittenStructs()
    {
        var list = new List<F2>();
        var p = new F2(1, 1);
        // Adds p before replacing it, so the list holds (1,1), (0,0) and (1,2), and p leaves the
        // loop as (2,4).
        for (int i = 0; i < 3; i++) { list.Add(p); p = new F2(i, i * 2); }
        object boxed = p;
        p = new F2(9, 9);
        var arr = new F2[2];
        arr[0] = p;
        p = new F2(8, 8);
        var d = new Dictionary<int, F2> { [1] = new F2(5, 6) };
        d.TryGetValue(1, out var v);
        // TryGetValue wrote a copy into v, so the entry under key 1 stays (5,6).
        v.X = 50;
        var kept = d[1];
        v = new F2(70, 71);
        var acc = new F2(0, 0);
        var steps = new List<F2>();
        // acc passes through (0,-1), (-1,-2) and (-3,-3). Each round also stores its negation plus
        // (1,1), so steps[5] is (4,4).
        for (int i = 0; i < 3; i++) { acc = acc + -new F2(i, 1); steps.Add(acc); steps.Add(-acc + new F2(1, 1)); }
        return steps[0] + ";" + steps[1] + ";" + steps[4] + ";" + steps[5] + " " + list[0] + ";" + list[1] + ";" + list[2] + " " + boxed + " " + p + " " + arr[0] + " " + d[1] + " " + v + " " + kept;
    }

    // A struct method run in place of its call still throws where the call would, into the caller's handler.
    public static int SmallMethodThrows()
    {
        var p = new Probe(2);
        int r = p.Read(new Cell { V = 5 });
        // The throw comes before r is assigned, so r is still 7 and the handler makes it 107.
        try { r += p.Read(null!); } catch (NullReferenceException) { r += 100; }
        return r;
    }

    public static int SmallMethodThrowsOut() => new Probe(1).Read(null!);

    public static string Maths()
    {
        var p = new Vec(0, 0);
        // X gathers half of 0 to 9, which is 22.5, and Y gathers ten halves, which is 5.
        for (int i = 0; i < 10; i++) p = p + new Vec(i, 1) * 0.5;
        return p + " " + p.Length.ToString("F4");
    }

    public static string Generic()
    {
        var p = new Pair<int>(1, 2).Swap();
        var q = new Pair<string>("x", "y").Swap();
        return $"{p.A}{p.B}{q.A}{q.B}";
    }

    public static string Enums()
    {
        var c = Color.Green;
        // Adds 1 to the underlying value, so Green, 5, becomes Blue, 6.
        c++;
        var p = Perm.Read | Perm.Exec;
        // 42 matches no member and prints as a number, while the Flags attribute makes p print as
        // Read, Exec.
        return $"{c} {(int)c} {Color.Red} {p} {(p & Perm.Write) != 0} {p.HasFlag(Perm.Read)} {(Color)5} {(Color)42} {c == Color.Blue}";
    }

    public static string EnumSwitch()
    {
        string r = "";
        foreach (var c in new[] { Color.Red, Color.Blue, Color.Green })
        {
            switch (c)
            {
                case Color.Red: r += "r"; break;
                case Color.Green: r += "g"; break;
                // Blue has no case of its own and lands here, so the result is r?g.
                default: r += "?"; break;
            }
        }
        return r;
    }

    public static string HostStructs()
    {
        var t = (1, "one");
        t.Item1 += 5;
        var kv = new KeyValuePair<string, int>("k", 3);
        int? n = null;
        int? m = 7;
        var dt = new DateTime(2020, 1, 2);
        // Adds 0, 7, 1 and 4 to give 12; the last term is the fallback, as n is null.
        var sum = (n ?? 0) + m.Value + (m.HasValue ? 1 : 0) + n.GetValueOrDefault(4);
        var ts = TimeSpan.FromSeconds(90);
        return $"{t.Item1} {t.Item2} {kv.Key}{kv.Value} {sum} {dt.Year}{dt.Day} {ts.TotalMinutes} {t} {m}";
    }

    public static int Tuples()
    {
        var (a, b) = Divide(17, 5);
        (int x, int y) = (3, 4);
        (x, y) = (y, x);
        // The quotient is 3, the remainder 2, and the swap leaves x at 4 and y at 3, so this is
        // 300 + 20 + 4 - 3 = 321.
        return a * 100 + b * 10 + x - y;
    }

    static (int q, int r) Divide(int a, int b) => (a / b, a % b);
}
