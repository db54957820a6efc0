/*
 * Runs lists, dictionaries and a string builder over a wider set of element, key and value types,
 * including script classes and structs. Methods take no arguments, create their own data and
 * return their findings as one value, so they share nothing and need no order. Misses and bad
 * arguments are caught and turned into tags, except in MissingKeyUncaught, where the exception
 * leaves the method. Floating-point text follows the current culture, so results compare only
 * under the same one.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Corpus;

// Host collections of every element, key and value type the interpreter runs in place, beside the int lists and
// int-keyed dictionaries: the same members, their edge values, their misses and their errors.
public static class HostFamilies
{
    sealed class Unit { public int Hp; public Unit(int hp) { Hp = hp; } }
    struct Cell { public float V; public Cell(float v) { V = v; } }

    public static string ListsOfEachKind()
    {
        var f = new List<float> { 1.5f, float.NaN, -0.0f, float.MaxValue };
        f[0] = f[0] * 3f + 0.1f;
        f.Add(1f / 3f);
        var d = new List<double> { double.Epsilon, double.NegativeInfinity };
        // Half of the smallest positive double cannot be represented and rounds to 0, which
        // replaces the infinity.
        d[1] = d[0] / 2;
        var l = new List<long> { long.MinValue, -1 };
        // -1 plus long.MaxValue gives 9223372036854775806 without wrapping.
        l[1] += long.MaxValue;
        var b = new List<bool> { true };
        b.Add(!b[0]);
        var c = new List<char> { 'é', '\0' };
        c[1] = (char)(c[0] + 1);
        var s = new List<string> { "a", null };
        // A null operand concatenates as an empty string, so the third element is "a" while s[1]
        // itself stays null.
        s.Add(s[0] + s[1]);
        var sb = new StringBuilder();
        for (int i = 0; i < f.Count; i++) sb.Append(f[i]).Append(';');
        for (int i = 0; i < d.Count; i++) sb.Append(d[i]).Append(';');
        for (int i = 0; i < l.Count; i++) sb.Append(l[i]).Append(';');
        sb.Append(b[0]).Append(b[1]).Append(c[0]).Append(c[1]).Append(s[1] == null).Append(s[2]).Append(s.Count);
        return sb.ToString();
    }

    public static string ListsOfScriptObjects()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 5; i++) units.Add(new Unit(i * 10));
        // Slots 2 and 4 now share one Unit, so the increment below shows in both. The total is 0 +
        // 10 + 41 + 30 + 41 = 122.
        units[2] = units[4];
        units[4].Hp++;
        var cells = new List<Cell> { new Cell(1.25f) };
        var c = cells[0];
        c.V = 9f;                      // a copy: the list keeps its own
        cells.Add(c);
        c.V = 11f;
        int hp = 0;
        for (int i = 0; i < units.Count; i++) hp += units[i].Hp;
        return hp + "," + ReferenceEquals(units[2], units[4]) + "," + cells[0].V + "," + cells[1].V + "," + cells.Count + "," + (units.Count == 5);
    }

    public static string DictionariesOfEachKind()
    {
        var byName = new Dictionary<string, Unit>();
        foreach (var n in new[] { "ash", "birch", "", "cedar" }) byName[n] = new Unit(n.Length);
        var r = new StringBuilder();
        // String keys compare by exact characters, so "Ash" misses although "ash" is present, and
        // the empty string is a valid key whose Hp is 0. The values appended are 3, -1, 0, 5 and
        // -1.
        foreach (var n in new[] { "ash", "oak", "", "cedar", "Ash" })
            r.Append(byName.TryGetValue(n, out var u) ? u.Hp : -1).Append(',');
        r.Append(byName.ContainsKey("birch")).Append(byName.ContainsKey("pine")).Append(byName.Count).Append(';');
        var byId = new Dictionary<long, int> { [long.MaxValue] = 7 };
        byId[-1] = byId[long.MaxValue] * 2;
        // v is used again by the second lookup, and its miss resets v to 0. The three appends
        // therefore write 14, -5 and 0, and depend on running from left to right.
        r.Append(byId.TryGetValue(-1, out var v) ? v : 0).Append(byId.TryGetValue(3, out v) ? v : -5).Append(v).Append(';');
        var scores = new Dictionary<int, double>();
        // The keys go 0, 1, 2, 0, 1. A first visit stores 0.5 * 1.5 = 0.75 and a second multiplies
        // that to 1.125, so key 0 ends at 1.125 and key 2 at 0.75.
        for (int i = 0; i < 5; i++) scores[i % 3] = (scores.TryGetValue(i % 3, out var old) ? old : 0.5) * 1.5;
        r.Append(scores[0]).Append(',').Append(scores[2]).Append(',').Append(scores.Count).Append(';');
        var flags = new Dictionary<string, bool> { ["on"] = true };
        r.Append(flags["on"]).Append(flags.TryGetValue("off", out var flag)).Append(flag);
        var cells = new Dictionary<int, Cell> { [1] = new Cell(2f) };
        var cell = cells[1];
        // Changes only the local copy. Both reads below still find 2 in the dictionary, the second
        // by overwriting cell.
        cell.V = 5f;
        r.Append(';').Append(cells[1].V).Append(cells.TryGetValue(1, out cell) ? cell.V : 0f);
        return r.ToString();
    }

    public static string MissesNullsAndBadIndexes()
    {
        var r = "";
        var names = new Dictionary<string, int>();
        try { r += names["none"]; } catch (KeyNotFoundException) { r += "miss;"; }
        // A null key is refused for writes and for ContainsKey alike, whereas a key that is merely
        // absent gives KeyNotFoundException on a read.
        try { names[null] = 1; } catch (ArgumentNullException) { r += "null key;"; }
        try { r += names.ContainsKey(null); } catch (ArgumentNullException) { r += "null contains;"; }
        var floats = new List<float>();
        try { r += floats[0]; } catch (ArgumentOutOfRangeException) { r += "empty;"; }
        List<string> none = null;
        try { none.Add("x"); } catch (NullReferenceException) { r += "null list;"; }
        Dictionary<long, int> nothing = null;
        try { r += nothing.Count; } catch (NullReferenceException) { r += "null dictionary;"; }
        StringBuilder noBuilder = null;
        try { noBuilder.Append(1.5); } catch (NullReferenceException) { r += "null builder;"; }
        return r;
    }

    // An out argument that is not a local or argument, and a dictionary held in a field.
    sealed class Cache { public Dictionary<string, Unit> Map = new Dictionary<string, Unit>(); public Unit Last; }

    public static string OutIntoAField()
    {
        var c = new Cache();
        c.Map["k"] = new Unit(3);
        bool a = c.Map.TryGetValue("k", out c.Last);
        // Hp must be read before the next lookup, because the miss on "z" writes null into the
        // same field.
        int first = c.Last.Hp;
        bool b = c.Map.TryGetValue("z", out c.Last);
        return a + "," + first + "," + b + "," + (c.Last == null);
    }

    public static int MissingKeyUncaught()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        return d["b"];
    }

    public static string BuilderOfEveryPrimitive()
    {
        var sb = new StringBuilder();
        long big = long.MinValue;
        float f = -0.0f;
        // 1e301 is still a finite double. The 0.1 + 0.2 below is not exactly 0.3, so the text also
        // depends on how many digits are printed.
        double d = 1e300 * 10;
        sb.Append(big).Append('|').Append(f).Append('|').Append(d).Append('|').Append(true).Append('|').Append(2.5f).Append('|').Append(0.1 + 0.2);
        return sb.ToString() + sb.Length;
    }

    // The workloads' loops over the other element types.
    public static string LoopsOverOtherTypes()
    {
        var f = new List<float>();
        for (int i = 0; i < 2000; i++) f.Add((i & 1023) * 0.5f);
        // The terms are multiples of 0.5 and the total stays small enough for a float to hold
        // exactly, so the sum is 499788 with no rounding.
        float fs = 0;
        for (int i = 0; i < f.Count; i++) fs += f[i];
        var d = new Dictionary<string, Unit>();
        var keys = new string[300];
        // The last 50 keys repeat the text of the first 50 in separately built strings, so they
        // are found by content and not by reference.
        for (int i = 0; i < keys.Length; i++) keys[i] = "u" + (i % 250);
        for (int i = 0; i < 200; i++) d[keys[i]] = new Unit(i);
        long s = 0;
        // Ten passes over 300 keys. One pass finds 0 to 199 (19900), misses u200 to u249, then
        // finds 0 to 49 again (1225), so s is 211250.
        for (int i = 0; i < 3000; i++)
            if (d.TryGetValue(keys[i % 300], out var u)) s += u.Hp;
        return fs + "," + s;
    }
}
