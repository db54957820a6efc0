/*
 * Exercises generic classes, methods and interfaces, then passes the same Item class through List,
 * Dictionary and LINQ. Methods, Types and GenericInterfaces use the small types declared at the
 * top; the later methods build their own collections, run queries on them and join the answers
 * into one string. Almost everything is local to a call, but Box<T>.Count is static and keeps
 * growing across calls.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Corpus;

public class Box<T>
{
    public T Value;
    /// <summary>
    /// Each closed type has its own counter, so Box&lt;int&gt; and Box&lt;string&gt; count
    /// separately.
    /// </summary>
    public static int Count;
    public Box(T v) { Value = v; Count++; }
    public TOut Map<TOut>(Func<T, TOut> f) => f(Value);
    public override string ToString() => "Box(" + Value + ")";
}

public class Stack2<T>
{
    readonly List<T> items = new();
    public void Push(T t) => items.Add(t);
    /// <summary>
    /// The item must be read before it is removed. On an empty stack the index throws, whereas
    /// PeekOrDefault returns default(T).
    /// </summary>
    public T Pop() { var t = items[^1]; items.RemoveAt(items.Count - 1); return t; }
    public int Count => items.Count;
    public T PeekOrDefault() => items.Count > 0 ? items[^1] : default;
}

public interface IVisitor<T> { T Visit(int n); }
public class Doubler : IVisitor<int> { public int Visit(int n) => n * 2; }
public class Namer : IVisitor<string> { public string Visit(int n) => "n" + n; }

public class Item
{
    public uint Id;
    public string Name;
    public int Score;
    public Item(uint id, string name, int score) { Id = id; Name = name; Score = score; }
}

public static class Generics
{
    /// <summary>
    /// On a tie the first argument wins.
    /// </summary>
    static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    /// <summary>
    /// A value type is never null here, so int gives "Int32:0", while string gives "String:null".
    /// </summary>
    static string Describe<T>() => typeof(T).Name + ":" + (default(T) == null ? "null" : default(T).ToString());
    static List<T> Repeat<T>(T v, int n) { var l = new List<T>(); for (int i = 0; i < n; i++) l.Add(v); return l; }
    static T Create<T>() where T : new() => new T();

    public static string Methods() => $"{Max(3, 7)} {Max("a", "b")} {Describe<int>()} {Describe<string>()} {Describe<Item>()} {Repeat('x', 3).Count} {Create<Counter>().Next()}";

    public static string Types()
    {
        var b = new Box<int>(5);
        var s = new Box<string>("s");
        var st = new Stack2<Item>();
        st.Push(new Item(1, "a", 3));
        st.Push(new Item(2, "b", 4));
        var top = st.Pop();
        var e = new Stack2<int>();
        // Only a lower bound on the counters is printed, because earlier calls to this method have
        // raised them too. PeekOrDefault on the empty int stack gives 0.
        return $"{b} {s} {b.Map(x => x * 2.5)} {top.Name} {st.Count} {e.PeekOrDefault()} {Box<int>.Count >= 1} {Box<string>.Count >= 1}";
    }

    public static string GenericInterfaces()
    {
        IVisitor<int> d = new Doubler();
        IVisitor<string> n = new Namer();
        return d.Visit(21) + n.Visit(3);
    }

    public static string ListOfScript()
    {
        var list = new List<Item>();
        for (uint i = 0; i < 6; i++) list.Add(new Item(i, "it" + i, (int)(i * 7 % 5)));
        // List.Sort does not keep the order of equal elements, so the Id comparison is needed:
        // items 5 and 0 both score 0, and the higher Id goes first.
        list.Sort((a, b) => a.Score != b.Score ? a.Score.CompareTo(b.Score) : b.Id.CompareTo(a.Id));
        list.RemoveAll(x => x.Id == 2);
        // Item 2 was the only one with score 4, so Find returns null and adds nothing between the
        // two spaces.
        return string.Join(",", list.Select(x => x.Name)) + " " + list.Find(x => x.Score == 4)?.Name + " " + list.Exists(x => x.Id == 5);
    }

    public static string DictionaryOfScript()
    {
        var d = new Dictionary<uint, Item>();
        for (uint i = 10; i < 15; i++) d[i] = new Item(i, "n" + i, (int)i);
        d.Remove(12);
        var r = d.TryGetValue(11, out var found) ? found.Name : "none";
        r += d.ContainsKey(12) + " ";
        // Entries are written in the dictionary's enumeration order, so that order is part of the
        // result. Key 12 must appear in neither loop.
        foreach (var kv in d) r += kv.Key + "=" + kv.Value.Score + ";";
        foreach (var k in d.Keys) r += k;
        return r;
    }

    public static string Linq()
    {
        // ToList builds the items once, so the queries below see the same objects. The scores 0 to
        // 3 occur five times each, which makes the sum 30.
        var items = Enumerable.Range(1, 20).Select(i => new Item((uint)i, "i" + i, i % 4)).ToList();
        // Evaluated only when string.Join enumerates it; the sort on the key fixes the order of
        // the groups.
        var groups = items.GroupBy(x => x.Score).OrderBy(g => g.Key).Select(g => g.Key + ":" + g.Count());
        var top = items.Where(x => x.Score == 3).OrderByDescending(x => x.Id).Take(2).Select(x => x.Name);
        var sum = items.Sum(x => x.Score);
        var any = items.Any(x => x.Name == "i7");
        var first = items.FirstOrDefault(x => x.Id > 100);
        var dict = items.ToDictionary(x => x.Id);
        return string.Join(",", groups) + " " + string.Join(",", top) + " " + sum + " " + any + " " + (first == null) + " " + dict[5].Name + " " + items.Max(x => x.Id);
    }

    public static string LinqInts()
    {
        var xs = new[] { 5, 3, 9, 1, 7 };
        // The parts are 1,3,5,7,9, then 21, 945, 28 (7 at index 4) and 53917; the last keeps the
        // array order because OrderBy leaves xs unchanged.
        return string.Join(",", xs.OrderBy(x => x)) + " " + xs.Where(x => x > 4).Sum() + " " + xs.Aggregate((a, b) => a * b) + " " + xs.Select((x, i) => x * i).Max() + " " + string.Concat(xs.Select(x => x.ToString()));
    }

    public static string TypeOfT()
    {
        // The name of a constructed generic type leaves out its arguments, so List<Item> gives
        // "List`1;".
        return Name<int>() + Name<List<Item>>() + Name<Item>() + Name<int[]>();
        static string Name<T>() => typeof(T).Name + ";";
    }
}
