/*
 * Puts script classes to work against the host's types and the standard interfaces, to show that
 * objects, delegates and structs keep their behaviour when they pass between the two. The types
 * come first: widgets that override host methods, comparers, and small classes with one telling
 * method each. The static methods of Uses and Generic then create them, hand them to the host,
 * mostly through Registry, and join what comes back into one string or number for a caller to
 * compare. Registry and Tagged.Made are static, so what one method leaves there can show up in
 * another's result.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using HostTypes;

namespace Scripts;

public class FancyWidget : Widget
{
    public int Clicks;
    public override string Describe() => "fancy " + Name + " " + Width;

    // Passes on to the host's own Click from the override.
    public override int Click(int times)
    {
        Clicks++;
        // The argument and the result are both altered, so Click(2) hands 20 to the host and
        // returns the host's answer plus 1. A call that skipped the override, or ran it twice,
        // would give another number.
        return base.Click(times * 10) + 1;
    }
}

/// <summary>
/// Overrides nothing, so calls on it must reach the host's own methods.
/// </summary>
public class PlainWidget : Widget { }

public class ByWidth : IComparer<FancyWidget>
{
    public int Compare(FancyWidget a, FancyWidget b) => a.Width.CompareTo(b.Width);
}

public class FancierWidget : FancyWidget
{
    /// <summary>
    /// Calls up through two script levels: for a widget named "k" the text begins "fancier fancy
    /// k".
    /// </summary>
    public override string Describe() => "fancier " + base.Describe();
}

public class Orphan : Unadapted { }

public class Greeter : IGreeter
{
    int count;
    public string Greet(string name) { count++; return "hi " + name; }
    public int Count => count;
}

public class Ranked : IComparable<Ranked>
{
    public int Rank;
    public Ranked(int rank) { Rank = rank; }
    public int CompareTo(Ranked other) => Rank.CompareTo(other.Rank);
}

public class ByLength : IComparer<string>
{
    public int Compare(string a, string b) => a.Length.CompareTo(b.Length);
}

public class Parity : IEqualityComparer<int>
{
    /// <summary>
    /// Numbers that Equals calls the same must share a hash code; both use the remainder by 2, so 1
    /// and 3 fall together.
    /// </summary>
    public bool Equals(int a, int b) => a % 2 == b % 2;
    public int GetHashCode(int x) => x % 2;
}

public class Key : IEquatable<Key>
{
    public readonly int Id;
    public Key(int id) { Id = id; }
    public bool Equals(Key other) => other != null && other.Id == Id;
    /// <summary>
    /// A null or an object of another type becomes null in the cast, which the typed overload
    /// answers with false.
    /// </summary>
    public override bool Equals(object obj) => Equals(obj as Key);
    public override int GetHashCode() => Id;
}

public class Copyable : ICloneable
{
    public int V;
    /// <summary>
    /// The copy gets V plus 1, so a result of 2 from 1 proves that this method ran and not some
    /// plain copy of the fields.
    /// </summary>
    public object Clone() => new Copyable { V = V + 1 };
}

public class Countdown : IEnumerable<int>
{
    readonly int from;
    public Countdown(int from) { this.from = from; }
    /// <summary>
    /// Runs lazily, one value per request: 3 gives 3, 2, 1, and zero or less gives nothing.
    /// </summary>
    public IEnumerator<int> GetEnumerator() { for (int i = from; i > 0; i--) yield return i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public class TickArgs : EventArgs
{
    public int N;
    public override string ToString() => "tick " + N;
}

public class Counter
{
    public int Sum;
    public void Add(int n) => Sum += n;
    /// <summary>
    /// Weighs the value by the name's length so that both arguments show in the sum: "ab" and 3 add
    /// 6.
    /// </summary>
    public void Changed(string name, int value) => Sum += value * name.Length;
    /// <summary>
    /// The value is set even when the key is not found, since an out parameter must be assigned on
    /// every return: -1 gives "found -1" and false.
    /// </summary>
    public bool TryFind(int key, out string value) { value = "found " + key; return key > 0; }
    public void Bump(ref int v) => v += 10;
}

[Note("tagged", Level = 2)]
[Serializable]
public class Tagged : Widget
{
    [Note("a field")] public int Field;
    /// <summary>
    /// Counts only objects made through the constructor without parameters, and carries on across
    /// calls.
    /// </summary>
    public static int Made;
    public string Label { get; set; }
    public Tagged() { Made++; }
    public Tagged(int field) { Field = field; }
    public int Twice(int x) => x * 2 + Field;
}

public class NoteAttribute : Attribute
{
    public readonly string Text;
    public int Level { get; set; }
    public NoteAttribute(string text) { Text = text; }
}

public class Box<T>
{
    public T Item;
}

public enum Mood { Calm, Angry = 5 }

public delegate void Bumper(ref int value);
public delegate bool Finder(int key, out string value);

public struct Point
{
    public int X, Y;
}

public static class Uses
{
    public static string FieldStore()
    {
        var f = new FancyWidget { Name = "a", Width = 3 };
        Registry.Stored = f;
        var back = Registry.Stored;
        // Checks that the host hands back the very same object, from a field and from a method,
        // and that it still has its script type.
        return Registry.Stored.DescribeVirtually() + "|" + ReferenceEquals(back, f) + "|" + (back is FancyWidget) + "|" + ReferenceEquals(Registry.Echo(f), f);
    }

    public static string BaseCall()
    {
        var f = new FancyWidget();
        int r = f.Press(2);
        return r + " " + f.Clicks + " " + f.BaseClicks;
    }

    public static string PlainKeepsHost()
    {
        var p = new PlainWidget { Name = "p" };
        return p.DescribeVirtually() + " " + p.Press(3) + " " + p.BaseClicks;
    }

    public static string Collections()
    {
        var list = new List<FancyWidget> { new FancyWidget { Name = "x" } };
        var kept = Registry.Keep(new FancierWidget { Name = "k" });
        var arr = new Widget[] { new PlainWidget { Name = "q" }, kept };
        // The one kept object sits in the host's registry, in an array typed by the host class and
        // in a dictionary typed by the script class, and must remain the same object in all three.
        var dict = new Dictionary<uint, FancyWidget> { [7u] = kept };
        Func<FancyWidget, bool> named = w => w.Name == "k";
        list.Add(new FancyWidget { Name = "w", Width = -1 });
        list.Sort(new ByWidth());
        // No widget in list is named "k", so the count is 0. The last term looks at the registry's
        // first entry, so widgets kept there by earlier calls can change it.
        return Widget.DescribeAll(list) + "|" + Widget.DescribeAll(Registry.Widgets) + "|" + Widget.DescribeAll(arr)
            + "|" + ReferenceEquals(arr[1], kept) + "|" + named(dict[7u]) + "|" + list.Where(named).Count() + "|" + (Registry.Widgets[0] is FancierWidget);
    }

    public static string Greet()
    {
        var g = new Greeter();
        Registry.Greeter = g;
        return Registry.Greet(g, "bo") + "|" + Registry.Greet(Registry.Greeter, "al") + "|" + ReferenceEquals(Registry.Greeter, g);
    }

    public static string Standard()
    {
        var ranked = new List<Ranked> { new(3), new(1), new(2) };
        ranked.Sort();
        var words = new List<string> { "ccc", "a", "bb" };
        words.Sort(new ByLength());
        var parity = new HashSet<int>(new Parity()) { 1, 2, 3, 4 };
        var keys = new HashSet<Key> { new(1), new(1), new(2) };
        var dict = new Dictionary<Key, int> { [new Key(5)] = 1 };
        var ordered = new[] { "bb", "a", "ccc" }.OrderBy(x => x, new ByLength());
        var copy = (Copyable)((ICloneable)new Copyable { V = 1 }).Clone();
        // Gives "1,2,3|a,bb,ccc|2|2|True|a,bb,ccc|2|3,2,1|10|3". The first 2 is one odd and one
        // even number left of four, the second is three keys with one duplicate dropped, and the
        // third is the copy's raised V.
        return string.Join(",", ranked.Select(r => r.Rank)) + "|" + string.Join(",", words) + "|" + parity.Count + "|" + keys.Count
            + "|" + dict.ContainsKey(new Key(5)) + "|" + string.Join(",", ordered) + "|" + copy.V + "|" + string.Join(",", new Countdown(3))
            + "|" + new Countdown(4).Sum() + "|" + ranked.Max().Rank;
    }

    public static string Events()
    {
        var c = new Counter();
        Registry.Ticked += c.Add;
        Registry.Ticked += c.Add;
        Registry.Tick(2);
        // Each mention of c.Add makes a new delegate, so removal depends on equality of target and
        // method, and it takes off one of the two entries. The tick of 5 should therefore count
        // once, after the tick of 2 counted twice.
        Registry.Ticked -= c.Add;
        Registry.Tick(5);
        // Read while one handler is still attached, to compare with the count after the last
        // removal.
        int left = Registry.TickHandlers;
        Registry.Ticked -= c.Add;
        Registry.OnChanged += c.Changed;
        Registry.Change("ab", 3);
        Registry.OnChanged -= c.Changed;
        return c.Sum + " " + left + " " + Registry.TickHandlers + " " + Registry.ChangedHandlers;
    }

    public static string Multicast()
    {
        var c = new Counter();
        var d = new Counter();
        Action<int> both = c.Add;
        both += d.Add;
        Registry.Ticked += both;
        Registry.Tick(4);
        // Removes the pair as one run of two entries, so neither c.Add nor d.Add may stay behind.
        Registry.Ticked -= both;
        return c.Sum + " " + d.Sum + " " + Registry.TickHandlers;
    }

    public static int Apply() => Registry.Apply(x => x * 3, 5);

    /// <summary>
    /// Each argument gets its own decimal place, so a swapped or lost one shows: 1 to 6 in order
    /// give 654321.
    /// </summary>
    public static int Six() => Registry.UseSix((a, b, c, d, e, f) => a + b * 10 + c * 100 + d * 1000 + e * 10000 + f * 100000);

    public static string ByRef()
    {
        var c = new Counter();
        // Both methods write through their parameter, so the host sees the right values only if
        // those writes come back across the call.
        return Registry.Use(c.TryFind) + " " + Registry.BumpTwice(c.Bump, 1);
    }

    public static string ScriptByRef()
    {
        var c = new Counter();
        Bumper bump = c.Bump;
        int x = 1;
        bump(ref x);
        bump(ref x);
        Finder find = (int key, out string value) => { value = "k" + key; return key > 1; };
        bool found = find(3, out var text);
        Finder viaCounter = c.TryFind;
        viaCounter(-1, out var other);
        // Gives "21 True k3 found -1": x goes 1, 11, 21 through the ref parameter, and the failed
        // search still fills its out value.
        return x + " " + found + " " + text + " " + other;
    }

    public static string Args()
    {
        EventArgs e = new TickArgs { N = 3 };
        // The variable has the base type, so the text and the pattern match depend on the object's
        // real type and not on the declared one.
        return Registry.EchoObject(e) + " " + (e is TickArgs t ? t.N : -1);
    }

    public static string Orphaned() => new Orphan().Value.ToString();

    public static float Vectors(int n)
    {
        var m = new Mover { Speed = new Vec(1, 2) };
        var v = new Vec(0, 0);
        for (int i = 0; i < n; i++)
        {
            v = v + new Vec(1, 1);
            // Scale has to change v itself; were it run on a copy, the next line would add an
            // unscaled value.
            v.Scale(0.5f);
            m.Position = m.Position + v;
            v.X += m.Speed.Y;
        }
        return v.Length + m.Position.X + m.Position.Y;
    }

    struct Carrier { public Vec V; public int N; }

    static void Grow(ref Vec v) => v.Scale(2f);

    // A bound struct in every place a value lives: a local, a script struct's and class's field, array and list elements, a ref parameter.
    public static string VectorPlaces(int n)
    {
        var arr = new Vec[2];
        var c = new Carrier { V = new Vec(1, 1) };
        var m = new Mover();
        var list = new List<Vec> { new Vec(3, 3) };
        for (int i = 0; i < n; i++)
        {
            // The index alternates between 0 and 1, so both elements change once n reaches 2; with
            // n at 0 they keep their default values.
            arr[i & 1] = arr[i & 1] + new Vec(1, 2);
            arr[i & 1].Scale(0.75f);
            c.V.Scale(1.01f);
            c.V.X += arr[0].Y;
            Grow(ref c.V);
            c.V.Scale(0.5f);
            m.Speed = c.V;
            m.Position = m.Position + m.Speed;
            // A list's indexer returns a copy, so the struct is taken out, changed and stored
            // back.
            var l = list[0];
            l.Scale(0.9f);
            list[0] = l;
        }
        // Assigning the struct copies its nested V as well, so setting Y on the copy must leave
        // c.V as it was.
        var copy = c;
        copy.V.Y = -1;
        return arr[0] + " " + arr[1] + " " + c.V + " " + copy.V + " " + m.Position.Length + " " + list[0] + " " + arr[0].Equals(arr[1]);
    }

    public static string Reflect()
    {
        var t = typeof(Tagged);
        var fields = string.Join(",", t.GetFields().Select(f => f.Name));
        var o = (Tagged)Activator.CreateInstance(t);
        t.GetField("Field").SetValue(o, 4);
        // Field was set to 4 through reflection just before, so Twice(3) gives 3 * 2 + 4 = 10.
        var twice = t.GetMethod("Twice").Invoke(o, new object[] { 3 });
        var note = (NoteAttribute)t.GetCustomAttributes(typeof(NoteAttribute), true)[0];
        // Inherited properties are filtered out, which leaves only Label.
        var props = string.Join(",", t.GetProperties().Where(p => p.DeclaringType == t).Select(p => p.Name));
        t.GetProperty("Label").SetValue(o, "L");
        // Converting an object to its own type returns that same object, so the comparison is by
        // reference. Made grows by one with every call of this method, so only the first call in a
        // process can show 1.
        return fields + "|" + o.Field + "|" + twice + "|" + note.Text + note.Level + "|" + props + "|" + o.Label
            + "|" + t.BaseType.Name + "|" + t.IsSubclassOf(typeof(Widget)) + "|" + typeof(Widget).IsAssignableFrom(t)
            + "|" + t.IsDefined(typeof(SerializableAttribute), false) + "|" + typeof(Box<int>).IsGenericType + "|" + typeof(Box<int>).GetGenericArguments()[0].Name
            + "|" + typeof(Mood).IsEnum + "|" + typeof(Point).IsValueType + "|" + o.GetType().Name + "|" + t.GetConstructors().Length
            + "|" + (Convert.ChangeType(o, t) == o) + "|" + Tagged.Made;
    }
}

public static class Generic
{
    public static string Counts()
    {
        Registry.Keep(new FancyWidget());
        Registry.Keep(new FancierWidget());
        Registry.Keep(new PlainWidget());
        Registry.Keep(new Widget());
        // Asks for the count by script types and by the host type in turn, so the type argument
        // has to reach the host intact. Widgets kept before this call may count too.
        return Registry.Count<FancyWidget>() + " " + Registry.Count<FancierWidget>() + " " + Registry.Count<PlainWidget>() + " " + Registry.Count<Widget>();
    }
}
