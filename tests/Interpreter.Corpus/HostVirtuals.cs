/*
 * Defines script classes that extend the host type Widget or implement framework interfaces, then
 * passes them to host code that calls back into them. Control goes from a HostVirtuals method into
 * sorting, hashing, LINQ, a dictionary or a Widget method, and from there into the script
 * override. The returned string shows which overrides ran and what they gave. Descending.Calls and
 * Handle.Disposed count callbacks, and the second is static, so it has to be reset before use.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using HostTypes;

namespace Corpus;

// Script types that override host virtuals and implement host interfaces; host code calls them.

public class LabelWidget : Widget
{
    public string Label = "L";
    public override string Describe() => Label + "/" + Name + "/" + Width;
    /// <summary>
    /// The base call is not virtual, so it does not come back into this override. It passes one
    /// more than it was given and doubles the answer, which makes a skipped or repeated pass
    /// through here visible in the number.
    /// </summary>
    public override int Click(int times) => base.Click(times + 1) * 2;
    public override string ToString() => "LabelWidget " + Label;
}

public class LoudWidget : LabelWidget
{
    /// <summary>
    /// Builds on the LabelWidget text, so two levels of override take part in one call.
    /// </summary>
    public override string Describe() => base.Describe().ToUpperInvariant();
}

public class Descending : IComparer<int>
{
    public int Calls;
    /// <summary>
    /// Swapping the operands reverses the order without negating a result.
    /// </summary>
    public int Compare(int a, int b) { Calls++; return b.CompareTo(a); }
}

/// <summary>
/// Equality and hash both go through the absolute value, so 1 and -1 are equal and share a hash, as
/// a hash set requires. Compare unboxes its arguments and accepts only boxed ints. Math.Abs throws
/// for int.MinValue, so values must stay above it.
/// </summary>
public class ByAbs : IComparer, IEqualityComparer<int>
{
    public int Compare(object a, object b) => Math.Abs((int)a).CompareTo(Math.Abs((int)b));
    public bool Equals(int a, int b) => Math.Abs(a) == Math.Abs(b);
    public int GetHashCode(int x) => Math.Abs(x);
}

/// <summary>
/// Order, equality and hash all rest on Cents, so sorted and hashed collections agree on which
/// coins are the same. Cents is readonly, which keeps a coin's hash stable while it is a key.
/// </summary>
public class Coins : IComparable<Coins>, IComparable, IEquatable<Coins>
{
    public readonly int Cents;
    public Coins(int cents) { Cents = cents; }
    public int CompareTo(Coins other) => Cents.CompareTo(other.Cents);
    public int CompareTo(object other) => CompareTo((Coins)other);
    public bool Equals(Coins other) => other != null && other.Cents == Cents;
    /// <summary>
    /// The cast to Coins selects the typed overload above. Another type becomes null there and
    /// compares as unequal.
    /// </summary>
    public override bool Equals(object obj) => Equals(obj as Coins);
    public override int GetHashCode() => Cents.GetHashCode();
    public override string ToString() => (Cents / 100.0).ToString("F2");
}

public class Squares : IEnumerable<int>
{
    readonly int n;
    public Squares(int n) { this.n = n; }
    public IEnumerator<int> GetEnumerator() { for (int i = 1; i <= n; i++) yield return i * i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public class Ticket : EventArgs
{
    public int Seat;
    public override string ToString() => "seat " + Seat;
}

public class Handle : IDisposable
{
    public static int Disposed;
    public void Dispose() => Disposed++;
}

public static class HostVirtuals
{
    public static string HostCallsOverride()
    {
        var w = new LabelWidget { Name = "n", Width = 2 };
        Widget asHost = w;
        return asHost.DescribeVirtually() + " " + Widget.DescribeAll(new Widget[] { w, new LoudWidget { Name = "q" }, new Widget() });
    }

    public static string BaseCallReachesHostOnce()
    {
        var w = new LabelWidget();
        int first = w.Press(3);
        int second = w.Click(1);
        // BaseClicks is read last, after the inherited Press and the direct Click have both run.
        return first + " " + second + " " + w.BaseClicks;
    }

    public static string HostListOfScriptWidgets()
    {
        var list = new List<LabelWidget> { new LabelWidget { Label = "a" }, new LoudWidget { Label = "b" } };
        // Sequence covariance lets a list of the derived type be read as Widget objects without
        // copying.
        IEnumerable<Widget> widgets = list;
        var found = widgets.OfType<LoudWidget>().Count();
        return Widget.DescribeAll(list) + " " + found + " " + string.Join(",", list.Select(x => x.Label));
    }

    public static string HostSortsWithScriptComparers()
    {
        var cmp = new Descending();
        var list = new List<int> { 3, 1, 2, 5, 4 };
        list.Sort(cmp);
        var arr = new object[] { -3, 1, -2 };
        Array.Sort(arr, new ByAbs());
        var set = new HashSet<int>(new ByAbs()) { 1, -1, 2, -2, 3 };
        // Only Calls > 0 is reported, since the number of comparisons depends on the sort
        // algorithm. The set holds 3 values because -1 and -2 match 1 and 2. The array becomes
        // 1,-2,-3.
        return string.Join(",", list) + " " + (cmp.Calls > 0) + " " + string.Join(",", arr) + " " + set.Count
            + " " + string.Join(",", new[] { 1, 3, 2 }.OrderBy(x => x, cmp));
    }

    public static string HostComparesAndHashesScriptObjects()
    {
        var wallet = new List<Coins> { new(250), new(100), new(175) };
        wallet.Sort();
        var unique = new[] { new Coins(5), new Coins(5), new Coins(7) }.Distinct().Count();
        var prices = new Dictionary<Coins, string> { [new Coins(99)] = "cheap" };
        var sorted = new SortedSet<Coins>(wallet);
        // The lookup uses a new Coins(99), so it succeeds only through the script's hash and
        // equality. Distinct likewise reduces 5, 5, 7 to 2.
        return string.Join(" ", wallet) + " | " + unique + " " + prices[new Coins(99)] + " " + sorted.Min + " " + wallet.Max()
            + " " + Comparer<Coins>.Default.Compare(new Coins(1), new Coins(2)) + " " + string.Format("{0}", new Coins(1234));
    }

    public static string HostEnumeratesScriptSequences()
    {
        var sq = new Squares(4);
        // GetEnumerator runs anew for every use, so each consumer sees 1, 4, 9, 16 from the start.
        // The result is "30 4,9,16 4 16".
        return sq.Sum() + " " + string.Join(",", sq.Where(x => x > 3)) + " " + sq.ToList().Count + " " + new List<int>(sq)[3];
    }

    public static string HostDisposesAndRaises()
    {
        // The counter is static and survives earlier calls, so without this reset a second run
        // would not report 2.
        Handle.Disposed = 0;
        var items = new List<IDisposable> { new Handle(), new Handle() };
        foreach (var d in items) d.Dispose();
        string seen = null;
        // The lambda writes to the captured local, so seen is "seat 4 from box" once Invoke
        // returns.
        EventHandler<Ticket> handler = (s, e) => seen = e + " from " + s;
        handler.Invoke("box", new Ticket { Seat = 4 });
        EventArgs boxed = new Ticket { Seat = 9 };
        return Handle.Disposed + " " + seen + " " + boxed + " " + (boxed is Ticket);
    }
}
