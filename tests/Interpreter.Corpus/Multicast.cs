using System;
using System.Numerics;
using System.Text;

namespace Corpus;

// Multicast delegates of script methods called from script code: each handler gets its own copy of struct arguments,
// the last handler's result is the call's, a throwing handler stops the rest, and lists mixing host methods still work.
public static class Multicast
{
    struct Hit { public int Damage; public Vector2 At; }

    sealed class Counter
    {
        public int Total;
        public string Log = "";
        public int Add(int x) { Total += x; Log += "a" + x; return Total; }
        public void Take(Hit h) { h.Damage *= 100; Total += h.Damage; }
    }

    static int calls;
    static int Twice(int x) { calls++; return x * 2; }

    public static string ResultsAndOrder()
    {
        var c = new Counter();
        int local = 0;
        Func<int, int> f = c.Add;
        f += Twice;
        f += x => local += x;
        int r = f(5);
        f -= Twice;
        int r2 = f(1);
        f += c.Add;
        int r3 = f(2);
        return r + "," + r2 + "," + r3 + "," + c.Total + "," + c.Log + "," + calls + "," + local + "," + f.GetInvocationList().Length;
    }

    public static string StructArgumentsAreCopies()
    {
        var c = new Counter();
        var seen = new StringBuilder();
        Action<Hit> a = c.Take;
        a += h => { seen.Append(h.Damage).Append('@').Append(h.At.X).Append(';'); h.At.X = -1; };
        a += h => seen.Append(h.Damage + h.At.X);
        var hit = new Hit { Damage = 3, At = new Vector2(7, 1) };
        a(hit);
        a(hit);
        return seen + "|" + c.Total + "|" + hit.Damage + "," + hit.At;
    }

    public static string AThrowingHandlerStopsTheRest()
    {
        var log = new StringBuilder();
        Action<int> a = x => log.Append("first").Append(x);
        a += x => { if (x > 1) throw new InvalidOperationException("bad " + x); log.Append("second"); };
        a += x => log.Append("third");
        try { a(1); a(2); }
        catch (InvalidOperationException e) { log.Append('|').Append(e.Message); }
        return log.ToString();
    }

    public static string WithHostMethods()
    {
        var sb = new StringBuilder();
        var kept = new System.Collections.Generic.List<string>();
        Action<string> a = s => sb.Append('[').Append(s).Append(']');
        a += kept.Add;                           // a host method: the general path serves the whole list
        a += s => sb.Append(s.Length);
        a("ab");
        Func<string, string> g = string.Intern;
        g += s => s + "!";
        return sb + "," + g("x") + "," + kept.Count;
    }
}
