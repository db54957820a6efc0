/*
 * Checks arrays of many element types, generic classes and methods over value and reference types,
 * and two classes whose constructors create each other. Outer<T>.Make supplies the nested generic
 * objects, and Pick is a generic helper used with more than one type. The public methods of
 * MoreTypes and Cycles build what they need and return text, so calls do not affect one another.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Corpus;

public class Outer<T>
{
    public class Inner
    {
        public T Item;
        public List<T> Many = new();
    }

    public static Inner Make(T t)
    {
        var i = new Inner { Item = t };
        // The same item is added twice, so Many has two entries and a sum over it counts that item
        // double.
        i.Many.Add(t);
        i.Many.Add(t);
        return i;
    }
}

public static class MoreTypes
{
    public static string ArrayElementTypes()
    {
        short[] s = { -3, 7 };
        ushort[] us = { 65535, 1 };
        sbyte[] sb = { -128, 5 };
        uint[] ui = { 4000000000u, 2 };
        ulong[] ul = { ulong.MaxValue, 3 };
        float[] f = { 1.5f, -2.25f };
        object[] o = { 1, "two", null };
        Color[] c = { Color.Blue, Color.Red };
        Vec[] v = new Vec[2];
        v[1] = new Vec(3, 4);
        // Compound assignments narrow back to the element type and wrap: us[1] becomes 65536,
        // stored as 0, and sb[0] goes from -128 to 127. ul[1] is read as the divisor 3 before
        // being overwritten.
        s[0] *= 2; us[1] += us[0]; sb[0]--; ui[0] += ui[1]; ul[1] = ul[0] / ul[1]; f[1] *= f[0];
        return $"{s[0]} {us[1]} {sb[0]} {ui[0]} {ul[1]} {f[1]} {o.Length} {o[1]} {c[0]} {v[1].Length} {v[0].X} {c.Length}";
    }

    public static string NestedGenerics()
    {
        var a = Outer<int>.Make(4);
        var b = Outer<Item>.Make(new Item(9, "nine", 1));
        return $"{a.Item} {a.Many.Count} {b.Item.Name} {b.Many.Sum(x => x.Score)}";
    }

    static T Pick<T>(bool first, T a, T b) => first ? a : b;

    public static string GenericOverStructs()
    {
        var v = Pick(false, new Vec(1, 1), new Vec(2, 5));
        var d = new Dictionary<string, Vec> { ["a"] = new Vec(1, 2) };
        var got = d["a"];
        // d["a"] is printed again after this write, which shows whether the indexer handed out a
        // copy.
        got.X = 100;
        var list = new List<Color> { Color.Green, Color.Red };
        list.Sort();
        return $"{v} {d["a"]} {got} {list[0]} {Pick(true, Color.Blue, Color.Red)} {default(Vec)}";
    }
}

public class Chicken
{
    public Egg Laid;
    /// <summary>
    /// Passes false on, so the chain stops after one level. Chicken(true) creates an Egg whose
    /// Hatched stays null, and Egg works the same way the other way round.
    /// </summary>
    public Chicken(bool lay) { if (lay) Laid = new Egg(false); }
}

public class Egg
{
    public Chicken Hatched;
    public Egg(bool hatch) { if (hatch) Hatched = new Chicken(false); }
}

public static class Cycles
{
    public static string ConstructorsThatCreateEachOther()
    {
        var c = new Chicken(true);
        var e = new Egg(true);
        return (c.Laid != null) + " " + (c.Laid.Hatched == null) + " " + (e.Hatched.Laid == null);
    }
}
