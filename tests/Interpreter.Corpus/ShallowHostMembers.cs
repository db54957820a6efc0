using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Corpus;

// Host members run in place where the evaluation stack holds only their own operands: whatever an instruction
// reads below them lies outside the frame.
public static class ShallowHostMembers
{
    static List<int> items = new List<int> { 4, 5, 6 };
    static StringBuilder log = new StringBuilder("ab");
    static List<string> names = new List<string> { "x" };

    static int Count() => items.Count;
    static int At(int i) => items[i];
    static void Put(int i, int v) => items[i] = v;
    static void Push(int v) => items.Add(v);
    static int Length() => log.Length;
    static void Write(string s) => log.Append(s);
    static void WriteChar(char c) => log.Append(c);
    static void WriteInt(int v) => log.Append(v);

    public static int StaticListCountFromOneLocal()
    {
        int n = Count();
        return n;
    }

    public static string StaticListMembersFromShallowFrames()
    {
        Push(7);
        Put(0, At(3) + 1);
        return Count() + "," + At(0) + "," + items[items.Count - 1];
    }

    public static int NewListCount() => new List<int> { 1, 2 }.Count;

    public static int NewListElement() => new List<int> { 1, 2 }[1];

    public static string BuilderOnStaticField()
    {
        Write("cd");
        WriteChar('!');
        WriteInt(-12);
        return Length() + ":" + log;
    }

    sealed class Bag { public StringBuilder Sb = new StringBuilder(); public List<int> L = new List<int>(); }

    public static int BuilderLengthOnInstanceField()
    {
        var b = new Bag();
        b.Sb.Append("xyz");
        return b.Sb.Length;
    }

    public static int ListCountOnInstanceField() => new Bag { L = { 3, 4, 5 } }.L.Count;

    public static string OtherElementTypesShallow() => names.Count + names[0] + new List<double> { 1.5 }[0];

    // A script sequence handed to host LINQ, which calls back into its enumerator.
    sealed class Evens : IEnumerable<int>
    {
        readonly int n;
        public Evens(int n) { this.n = n; }
        public IEnumerator<int> GetEnumerator() { for (int i = 0; i < n; i++) yield return i * 2; }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public static int ScriptSequenceThroughLinqCount() => new Evens(5).Count();

    public static string ScriptSequenceThroughLinq()
    {
        var list = new Evens(6).Where(x => x % 4 == 0).Select(x => x + 1).ToList();
        return list.Count + ":" + string.Join(",", list) + ":" + new Evens(4).Sum() + ":" + new Evens(3).ToArray().Length;
    }
}
