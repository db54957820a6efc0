/*
 * Exercises List<int>, Dictionary and StringBuilder through short methods that take no arguments
 * and return a string, or an int in one case, so that a run can be compared by its result alone.
 * The methods build their own collections and share no state, so they can run in any order.
 * Expected failures are caught on the spot and add a tag to the result, while ListIndexUncaught
 * lets its exception out. The later methods repeat the same operations with operands held in
 * locals, picked by a conditional, or null.
 */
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
        // The sum is taken before the 1000 extra adds, so it covers five elements: 0, -2147483648,
        // 2147483647, -2147483648 and -8, giving -2147483657. A long holds it without wrapping.
        long s = 0;
        for (int i = 0; i < list.Count; i++) s += list[i];
        for (int i = 0; i < 1000; i++) list.Add(i & 7); // grows past its capacity
        return s + "," + list.Count + "," + list[1] + "," + list[4] + "," + list[list.Count - 1];
    }

    public static string ListIndexOutOfRange()
    {
        var list = new List<int> { 1, 2, 3 };
        string r = "";
        // The indexer throws before r is assigned, so r keeps its text and the handler adds to it.
        // Index 3 equals Count, the first position past the end.
        try { r += list[3]; } catch (ArgumentOutOfRangeException e) { r += "get " + e.ParamName + ";"; }
        // A negative index takes the same exception type as one past the end. Count is returned
        // last to show that neither failure changed the list.
        try { list[-1] = 5; } catch (ArgumentOutOfRangeException e) { r += "set " + e.ParamName + ";"; }
        return r + list.Count;
    }

    public static string NullList()
    {
        // Calls on the null list throw at the call itself, so the tags must come out in statement
        // order: add, get, set, count.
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
        // Count is 1, so i is one past the only element and the exception leaves the method. The
        // declared int is never returned.
        int i = list.Count;
        return list[i];
    }

    public static string DictionaryOfScriptObjects()
    {
        var d = new Dictionary<int, Unit>();
        // The keys are 0, 3, 6 up to 27, with Hp 0 to 9, so hits add up to 45.
        for (int i = 0; i < 10; i++) d[i * 3] = new Unit(i);
        long s = 0;
        int misses = 0;
        // The range runs from -3 to 39, which is 43 keys: 10 hits and 33 misses. The else belongs
        // to the TryGetValue test, and it counts a miss only if the out variable was reset to
        // null.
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
        // A miss still writes its out argument, so this replaces the Unit stored in arr[1] by the
        // line above with null. The result is "True,True,False,5,True".
        bool c = d.TryGetValue(2, out arr[1]);
        return a + "," + b + "," + c + "," + h.Found.Hp + "," + (arr[1] == null);
    }

    public static string DictionaryOfStructsGivesCopies()
    {
        var d = new Dictionary<int, Cell> { [1] = new Cell { V = 3 } };
        // The out variable receives a copy of the struct, so setting c.V to 99 leaves the stored 3
        // alone. The second lookup proves it, and the missing key yields a zeroed Cell:
        // "99,3,False,0".
        d.TryGetValue(1, out var c);
        c.V = 99;
        d.TryGetValue(1, out var again);
        bool missing = d.TryGetValue(2, out var zero);
        return c.V + "," + again.V + "," + missing + "," + zero.V;
    }

    public static string NullDictionary()
    {
        Dictionary<int, Unit> d = null;
        // The receiver is null, so the call throws before u can be used. Both outcomes return
        // text, which lets a wrong one show up in the result.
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
            // Clearing keeps the same builder in use, and total gathers the lengths thrown away.
            // The first clear comes after i = 12, at length 102: 21 characters for the negatives,
            // 60 for 0 to 9, then three items of 7.
            if (sb.Length > 100) { total += sb.Length; sb.Clear(); }
        }
        // The cast picks the string overload, and a null string adds nothing. The '\0' is an
        // ordinary character here and counts in Length.
        sb.Append((string)null).Append(int.MinValue).Append(int.MaxValue).Append('\0').Append('é');
        // Append returns the builder it was called on, so same and sb are one object, and Length
        // already includes the "x".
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
        // Room for one character at the start, with a maximum of three. "ab" and 'c' reach that
        // maximum, so the 7 asks for a fourth character. The handler reads Length afterwards to
        // show what the builder still holds.
        var sb = new StringBuilder(1, 3);
        try { sb.Append("ab").Append('c').Append(7); return "no exception"; }
        catch (ArgumentOutOfRangeException) { return "full at " + sb.Length; }
    }

    // The shapes fused with their loads from locals, on a host subclass (served by the general call), and entered
    // in the middle by a branch.
    public static string ListSubclassAndLoops()
    {
        var sub = new HostTypes.IntList();
        List<int> plain = new List<int>();
        for (int i = 0; i < 5; i++) { sub.Add(i * 10); plain.Add(-i); }
        long s = 0;
        for (int i = 0; i < sub.Count; i++) s += sub[i];
        for (int i = 0; i < plain.Count; i++) s += plain[i] * 1000;
        // list and sub refer to one object. The write through sub[1] below is then read back
        // through list[1], which checks that both static types reach the same storage.
        List<int> list = sub;
        int n = list.Count;
        sub[1] = 7;
        return s + "," + n + "," + list[1] + "," + sub.Sum();
    }

    public static string BranchesIntoFusedListShapes()
    {
        var a = new List<int> { 1, 2, 3 };
        var b = new List<int> { 10, 20 };
        long s = 0;
        for (int k = 0; k < 4; k++)
        {
            // Even k picks a and odd k picks b, so the receiver reaches the indexer and Count from
            // two paths. An even pass adds 1 + 300 + 3000 and an odd one 20 + 200 + 2000, so four
            // passes give 11042.
            bool flip = (k & 1) == 0;
            int i = k % 2;
            s += (flip ? a : b)[i];
            s += (flip ? a : b).Count * 100;
            for (int j = 0; j < (flip ? a : b).Count; j++) s += 1000;
        }
        return s.ToString();
    }

    public static string BranchesIntoFusedBuilderShapes()
    {
        var a = new StringBuilder();
        var b = new StringBuilder();
        for (int k = 0; k < 4; k++)
        {
            bool flip = (k & 1) == 0;
            (flip ? a : b).Append("s").Append(k).Append('c');
            a.Append(flip ? "x" : "y");
            a.Append(flip ? k : -k);
            a.Append(flip ? 'p' : 'q');
            // Length is read before the append that writes it. At k = 0, a holds "s0cx0p", so 6 is
            // added. At k = 1 the length comes from b, which holds "s1c", so a receives 3.
            a.Append((flip ? a : b).Length);
        }
        return a + "|" + b;
    }

    public static string FusedShapesThrow()
    {
        var list = new List<int> { 4 };
        // One builder with a maximum of two characters serves the three append cases below. Text
        // that went in before a throw stays and counts in the later lengths, so the order of those
        // cases matters.
        var sb = new StringBuilder(1, 2);
        int i = 1, n = 12345;
        string r = "";
        try { r += list[i]; } catch (ArgumentOutOfRangeException) { r += "get;"; }
        try { sb.Append("abc"); } catch (ArgumentOutOfRangeException) { r += "str " + sb.Length + ";"; }
        try { sb.Append('a').Append(n); } catch (ArgumentOutOfRangeException) { r += "int " + sb.Length + ";"; }
        try { sb.Append('b').Append('c'); } catch (ArgumentOutOfRangeException) { r += "char " + sb.Length + ";"; }
        return r;
    }

    public static string NullBuilderLocals()
    {
        StringBuilder sb = null;
        int n = 3;
        string r = "";
        try { sb.Append(n); } catch (NullReferenceException) { r += "int;"; }
        try { if (sb.Length > 0) r += "?"; } catch (NullReferenceException) { r += "length;"; }
        List<int> list = null;
        // The null list fails at the first test of the loop condition, so the body never runs.
        try { for (int i = 0; i < list.Count; i++) r += "?"; } catch (NullReferenceException) { r += "loop;"; }
        try { int i = 0; r += list[i]; } catch (NullReferenceException) { r += "get;"; }
        return r;
    }

    // list.Add of a local or of a local with a constant, and sums of the elements, fused over heads of their own.
    public static string AddsAndSums()
    {
        var list = new List<int>();
        // These are locals, not constants, so the arithmetic below wraps at run time: big + 3
        // gives -2147483646, small - 2 gives 2147483646 and big * 3 gives 2147483645.
        int big = int.MaxValue, small = int.MinValue;
        for (int i = -2; i < 3; i++)
        {
            list.Add(i);
            list.Add(big + 3);
            list.Add(small - 2);
            list.Add(big * 3);
            list.Add(i & 1023);
            list.Add(small | 5);
            list.Add(i ^ -1);
        }
        // Both totals start 10 below their maximum so that they wrap. The 35 elements add up to
        // 2053, which leaves narrow at -2147481606. negatives also records how the running total
        // moved on the way.
        long wide = long.MaxValue - 10;
        int narrow = int.MaxValue - 10;
        for (int i = 0; i < list.Count; i++) wide += list[i];
        int negatives = 0;
        for (int i = 0; i < list.Count; i++) { narrow += list[i]; if (narrow < 0) negatives++; }
        return list.Count + "," + wide + "," + narrow + "," + negatives + "," + string.Join(" ", list);
    }

    public static string AddsAndSumsElsewhere()
    {
        var sub = new HostTypes.IntList();
        List<int> none = null;
        int x = 5;
        sub.Add(x);
        sub.Add(x * 7);
        long s = 0;
        int t = 0;
        for (int i = 0; i < sub.Count; i++) { s += sub[i]; t += sub[i]; }
        string r = s + "," + t + "," + sub.Sum();
        try { none.Add(x); } catch (NullReferenceException) { r += ",add"; }
        try { none.Add(x + 1); } catch (NullReferenceException) { r += ",add op"; }
        int j = 0;
        // The element load throws before the sum is stored, so s keeps its value. The same holds
        // for t in the range case below.
        try { s += none[j]; } catch (NullReferenceException) { r += ",sum " + s; }
        var list = new List<int> { 1 };
        j = 2;
        try { t += list[j]; } catch (ArgumentOutOfRangeException) { r += ",range " + t; }
        return r;
    }

    public static string BranchesIntoAddsAndSums()
    {
        var a = new List<int>();
        var b = new List<int>();
        long s = 0, u = 100;
        int si = 0, ti = 7;
        for (int k = 0; k < 6; k++)
        {
            bool flip = (k & 1) == 0;
            (flip ? a : b).Add(k);
            (flip ? a : b).Add(k & 2);
            // The first pass has k = 0 and adds to a, so a is never empty here and last is at
            // least 1.
            int first = 0, last = a.Count - 1;
            // The conditional picks which total is the left operand, and u and ti never change.
            // Odd passes therefore restart from 100 and 7, and the last one, k = 5, ends with
            // "100,7".
            s = (flip ? s : u) + a[first];
            si = (flip ? si : ti) + a[last];
        }
        return string.Join(" ", a) + "|" + string.Join(" ", b) + "|" + s + "," + si;
    }
}
