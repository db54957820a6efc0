/*
 * Exercises the class features of C# through parameterless static methods, each of which returns
 * what it observed as one string or number. The types before Objects supply the cases: a shape
 * hierarchy for virtual dispatch, two counters for interface calls, a linked node, properties, and
 * a money class with operators. The methods build their own instances and can run in any order.
 * Counter.Created and Props.StaticProp are static, however, and outlive a call.
 */
using System;
using System.Collections.Generic;

namespace Corpus;

public abstract class Shape
{
    public string Name;
    protected Shape(string name) { Name = name; }
    public abstract double Area();
    public virtual string Describe() => Name + ":" + Area().ToString("F2");
    public override string ToString() => "Shape(" + Name + ")";
}

public class Circle : Shape
{
    public double R;
    public Circle(double r) : base("circle") { R = r; }
    public override double Area() => Math.PI * R * R;
}

public class Square : Shape
{
    public double Side;
    public Square(double s) : base("square") { Side = s; }
    public override double Area() => Side * Side;
    /// <summary>
    /// The base call is not virtual, but the Area call inside it still is, so a side of 2 gives
    /// [square:4.00].
    /// </summary>
    public override string Describe() => "[" + base.Describe() + "]";
}

public interface ICounter { int Next(); int Count { get; } }

public class Counter : ICounter
{
    int n;
    /// <summary>
    /// Grows with every construction in the process, so Interfaces checks only that it is above
    /// zero.
    /// </summary>
    public static int Created;
    public Counter() { Created++; }
    public int Next() => ++n;
    public int Count => n;
}

/// <summary>
/// Explicit implementation makes both members reachable only through an ICounter reference.
/// </summary>
public class Explicit : ICounter
{
    int ICounter.Next() => 42;
    int ICounter.Count => -1;
}

public class Node
{
    public int Value;
    public Node Next;
    public Node(int v, Node next) { Value = v; Next = next; }
}

public class Props
{
    private int[] data = new int[4];
    public int Auto { get; set; } = 7;
    public string ReadOnly { get; } = "ro";
    /// <summary>
    /// The setter stores double the value and the getter returns it as stored, so p[2]++ on a zero
    /// slot reads 0, adds 1 and leaves 2. An index outside 0 to 3 throws.
    /// </summary>
    public int this[int i] { get => data[i]; set => data[i] = value * 2; }
    public static int StaticProp { get; set; }
}

public class Money : IEquatable<Money>, IComparable<Money>
{
    public readonly long Cents;
    public Money(long c) { Cents = c; }
    public static Money operator +(Money a, Money b) => new Money(a.Cents + b.Cents);
    /// <summary>
    /// Reading through ?. makes two nulls equal and keeps null different from zero cents. It
    /// compares cents directly, and Equals relies on this operator for its own null test.
    /// </summary>
    public static bool operator ==(Money a, Money b) => a?.Cents == b?.Cents;
    public static bool operator !=(Money a, Money b) => !(a == b);
    public static implicit operator long(Money m) => m.Cents;
    public static explicit operator Money(int c) => new Money(c);
    public bool Equals(Money other) => other != null && other.Cents == Cents;
    public override bool Equals(object obj) => obj is Money m && Equals(m);
    public override int GetHashCode() => Cents.GetHashCode();
    public int CompareTo(Money other) => Cents.CompareTo(other.Cents);
    public override string ToString() => (Cents / 100) + "." + (Cents % 100).ToString("D2");
}

public static class Objects
{
    public static string Virtuals()
    {
        var shapes = new Shape[] { new Circle(1), new Square(2), new Circle(0.5) };
        var s = "";
        foreach (var sh in shapes) s += sh.Describe() + " " + sh + ";";
        return s;
    }

    public static string Interfaces()
    {
        ICounter a = new Counter(), b = new Explicit();
        a.Next(); a.Next();
        object o = a;
        // The holes are evaluated left to right, so the third Next runs before Count is read,
        // giving 3 3 for the counter.
        return $"{a.Next()} {a.Count} {b.Next()} {b.Count} {o is ICounter} {o is Shape} {(o as ICounter)?.Count} {Counter.Created > 0}";
    }

    public static int LinkedList()
    {
        Node head = null;
        for (int i = 0; i < 10; i++) head = new Node(i, head);
        int sum = 0;
        // Multiplying by 3 makes the sum depend on order. Nodes were added at the front, so the
        // values run from 9 down to 0: 9, 35, 112 and finally 250959.
        for (var n = head; n != null; n = n.Next) sum = sum * 3 + n.Value;
        return sum;
    }

    public static string Properties()
    {
        var p = new Props();
        p.Auto += 3;
        p[1] = 5;
        p[2]++;
        Props.StaticProp = 9;
        Props.StaticProp *= 2;
        return $"{p.Auto} {p.ReadOnly} {p[1]} {p[2]} {Props.StaticProp}";
    }

    public static string Operators()
    {
        var a = new Money(150);
        var b = (Money)275;
        var c = a + b;
        long l = c;
        Money n = null;
        return $"{c} {l} {a == new Money(150)} {a != b} {n == null} {a.Equals(b)} {a.CompareTo(b)} {new Money(5).GetHashCode() == new Money(5).GetHashCode()}";
    }

    public static string Casts()
    {
        object o = new Square(3);
        var r = "";
        r += (o is Shape) + " " + (o is Circle) + " " + (o as Circle == null) + " ";
        // The cast throws before r is assigned, so only the handler's text is added.
        try { var c = (Circle)o; r += c.R; } catch (InvalidCastException) { r += "ice "; }
        object boxed = 42;
        r += (boxed is int) + " " + (boxed is long) + " " + (int)boxed;
        // Unboxing needs the exact type, so a boxed int throws here even though an int converts to
        // long.
        try { long x = (long)boxed; r += x; } catch (InvalidCastException) { r += " ice2"; }
        object s = "str";
        r += (s is string str ? str.Length : -1);
        return r;
    }

    public static string NullHandling()
    {
        string s = null;
        Shape sh = null;
        var r = (s ?? "dflt") + " " + (s?.Length ?? -1) + " " + (sh?.Name ?? "none");
        try { r += sh.Name; } catch (NullReferenceException) { r += " nre"; }
        try { r += sh.Area(); } catch (NullReferenceException) { r += " nre2"; }
        return r;
    }

    public static string ObjectMethods()
    {
        var a = new Circle(2);
        object b = a;
        var m1 = new Money(3);
        object m2 = new Money(3);
        // m2 is typed object, so this uses the Equals(object) override and compares cents. Circle
        // has no override and compares by reference.
        return $"{a.Equals(b)} {ReferenceEquals(a, b)} {m1.Equals(m2)} {a.GetType().Name} {typeof(Square).Name} {a.GetType() == typeof(Circle)} {a.GetType().BaseType.Name} {b.ToString()}";
    }

    public static string HostObjectsInScripts()
    {
        var list = new List<Shape> { new Circle(1), new Square(3) };
        // Comparing y with x sorts by falling area, so the square of 9 comes before the circle of
        // about 3.14.
        list.Sort((x, y) => y.Area().CompareTo(x.Area()));
        var dict = new Dictionary<string, Shape>();
        foreach (var s in list) dict[s.Name] = s;
        return list[0].Name + " " + dict["circle"].Describe() + " " + list.IndexOf(list[1]) + " " + list.Contains(list[0]);
    }
}
