using System;
using System.Collections.Generic;
using System.Text;

namespace Corpus;

// Host members the interpreter runs in place: a list of ints, a dictionary of script objects, a string builder.
public static class HostCollections
{
    sealed class Unit { public int Hp; public Unit(int hp) { Hp = hp; } }
    struct Cell { public int V; }
    sealed class Holder { public Unit Found; }

    public static string ListOfInts()
    {
        var list = new List<int>();
        foreach (var v in new[] { 0, -1, int.MaxValue, int.MinValue, 42 }) list.Add(v);
        list[1] = list[2] + 1;      // wraps
        list[4] -= 50;
        long s = 0;
        for (int i = 0; i < list.Count; i++) s += list[i];
        for (int i = 0; i < 1000; i++) list.Add(i & 7); // grows past its capacity
        return s + "," + list.Count + "," + list[1] + "," + list[4] + "," + list[list.Count - 1];
    }

    public static string ListIndexOutOfRange()
    {
        var list = new List<int> { 1, 2, 3 };
        string r = "";
        try { r += list[3]; } catch (ArgumentOutOfRangeException e) { r += "get " + e.ParamName + ";"; }
        try { list[-1] = 5; } catch (ArgumentOutOfRangeException e) { r += "set " + e.ParamName + ";"; }
        return r + list.Count;
    }

    public static string NullList()
    {
        List<int> list = null;
        string r = "";
        try { list.Add(1); } catch (NullReferenceException) { r += "add;"; }
        try { r += list[0]; } catch (NullReferenceException) { r += "get;"; }
        try { list[0] = 1; } catch (NullReferenceException) { r += "set;"; }
        try { r += list.Count; } catch (NullReferenceException) { r += "count;"; }
        return r;
    }

    public static int ListIndexUncaught()
    {
        var list = new List<int> { 7 };
        int i = list.Count;
        return list[i];
    }

    public static string DictionaryOfScriptObjects()
    {
        var d = new Dictionary<int, Unit>();
        for (int i = 0; i < 10; i++) d[i * 3] = new Unit(i);
        long s = 0;
        int misses = 0;
        for (int i = -3; i < 40; i++)
            if (d.TryGetValue(i, out var u)) s += u.Hp;
            else if (u == null) misses++;
        d.TryGetValue(int.MinValue, out var none);
        return s + "," + misses + "," + (none == null);
    }

    public static string DictionaryOutToFieldAndElement()
    {
        var d = new Dictionary<int, Unit> { [1] = new Unit(5) };
        var h = new Holder();
        var arr = new Unit[2];
        bool a = d.TryGetValue(1, out h.Found);
        bool b = d.TryGetValue(1, out arr[1]);
        bool c = d.TryGetValue(2, out arr[1]);
        return a + "," + b + "," + c + "," + h.Found.Hp + "," + (arr[1] == null);
    }

    public static string DictionaryOfStructsGivesCopies()
    {
        var d = new Dictionary<int, Cell> { [1] = new Cell { V = 3 } };
        d.TryGetValue(1, out var c);
        c.V = 99;
        d.TryGetValue(1, out var again);
        bool missing = d.TryGetValue(2, out var zero);
        return c.V + "," + again.V + "," + missing + "," + zero.V;
    }

    public static string NullDictionary()
    {
        Dictionary<int, Unit> d = null;
        try { d.TryGetValue(1, out var u); return "no exception"; }
        catch (NullReferenceException) { return "null"; }
    }

    public static string Builder()
    {
        var sb = new StringBuilder();
        int total = 0;
        for (int i = -3; i < 400; i++)
        {
            sb.Append("item").Append(i).Append(';');
            if (sb.Length > 100) { total += sb.Length; sb.Clear(); }
        }
        sb.Append((string)null).Append(int.MinValue).Append(int.MaxValue).Append('\0').Append('é');
        var same = sb.Append("x");
        return total + "," + sb.Length + "," + ReferenceEquals(same, sb) + "," + sb;
    }

    public static string NullBuilder()
    {
        StringBuilder sb = null;
        string r = "";
        try { sb.Append("a"); } catch (NullReferenceException) { r += "str;"; }
        try { sb.Append(1); } catch (NullReferenceException) { r += "int;"; }
        try { sb.Append('c'); } catch (NullReferenceException) { r += "char;"; }
        try { r += sb.Length; } catch (NullReferenceException) { r += "length;"; }
        return r;
    }

    public static string BuilderCapacityExceeded()
    {
        var sb = new StringBuilder(1, 3);
        try { sb.Append("ab").Append('c').Append(7); return "no exception"; }
        catch (ArgumentOutOfRangeException) { return "full at " + sb.Length; }
    }
}
