/*
 * Exercises delegate behaviour: method groups, closures, multicast lists, events, local functions
 * and callbacks from library methods. The public methods of Delegates take no arguments, keep
 * their state in locals and return a string or number, so a run can be checked by comparing
 * results. Publisher and DelegatesHolder supply the event source and the instance target.
 */
using System;
using System.Collections.Generic;

namespace Corpus;

public delegate int BinOp(int a, int b);

public class Publisher
{
    public event Action<string> Said;
    public event EventHandler Changed;
    /// <summary>
    /// Said handlers run before Changed handlers, and ?. skips an event with no subscribers.
    /// </summary>
    public void Say(string s) { Said?.Invoke(s); Changed?.Invoke(this, EventArgs.Empty); }
}

public static class Delegates
{
    static int Add(int a, int b) => a + b;

    public static int MethodGroups()
    {
        Func<int, int, int> f = Add;
        BinOp g = Add;
        BinOp h = (a, b) => a * b;
        return f(2, 3) * 100 + g(4, 5) * 10 + h(2, 3);
    }

    public static string Closures()
    {
        int counter = 0;
        Action inc = () => counter++;
        Func<int> get = () => counter;
        inc(); inc(); inc();
        var funcs = new List<Func<int>>();
        // j is a fresh variable on each turn, so the results are 0, 10, 20; capturing i would give
        // 30 three times.
        for (int i = 0; i < 3; i++) { int j = i; funcs.Add(() => j * 10); }
        var r = get() + ":";
        foreach (var fn in funcs) r += fn() + ",";
        Func<int, Func<int, int>> adder = x => y => x + y;
        return r + adder(5)(6);
    }

    public static int StaticLambdas()
    {
        Func<int, int> sq = static x => x * x;
        Func<int, int, int> mx = Math.Max;
        return sq(7) + mx(3, 9);
    }

    public static string Multicast()
    {
        var log = new List<string>();
        Action<string> a = s => log.Add("a" + s);
        Action<string> b = s => log.Add("b" + s);
        var both = a + b;
        both("1");
        both -= a;
        both("2");
        both += a;
        both += a;
        // The list holds b, a, a here, and removal takes the last match, so the third call logs b3
        // then a3.
        both -= a;
        both("3");
        return string.Join(",", log);
    }

    public static string Events()
    {
        var p = new Publisher();
        var log = "";
        Action<string> h = s => log += "said " + s + ";";
        p.Said += h;
        p.Changed += (sender, e) => log += "changed " + (sender == p) + ";";
        p.Say("hi");
        p.Said -= h;
        // Only the Changed handler is left, so this call adds just "changed True;".
        p.Say("bye");
        return log;
    }

    public static int InstanceDelegates()
    {
        var o = new DelegatesHolder(4);
        Func<int, int> t = o.Times;
        return t(5);
    }

    public static string LocalFunctions()
    {
        int total = 0;
        void AddUp(int n) { total += n; }
        static int Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
        for (int i = 1; i <= 4; i++) AddUp(i);
        return total + " " + Fact(10);
    }

    public static string DelegatesToHost()
    {
        var list = new List<int> { 5, 2, 8, 1 };
        list.Sort(Comparison);
        var conv = list.ConvertAll(x => "v" + x);
        Predicate<int> even = x => x % 2 == 0;
        return string.Join(",", conv) + " " + list.FindIndex(even) + " " + list.TrueForAll(x => x > 0);
        // Subtracting a from b sorts descending, giving 8,5,2,1; it holds only while the
        // difference fits in an int.
        static int Comparison(int a, int b) => b - a;
    }
}

public class DelegatesHolder
{
    readonly int k;
    public DelegatesHolder(int k) { this.k = k; }
    public int Times(int x) => x * k;
}
