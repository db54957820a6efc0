/*
 * Runs span operations over strings, arrays, stack memory and a list, and joins the results of
 * each method into one string. CorpusTests calls the methods by reflection and in the interpreter
 * and compares the strings. The methods share no state, so their order is free.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;

namespace Corpus;

public static class SpanConversions
{
    public static string Conversions()
    {
        ReadOnlySpan<char> span = "hello world".AsSpan(6);
        var sb = new StringBuilder();
        sb.Append(span).Append('|').Append("abc".AsSpan(1));
        return string.Concat("abc", span) + " " + string.Concat(span, "x".AsSpan(), span) + " " + int.Parse("x42".AsSpan(1)) + " " + sb
            + " " + new string(span) + " " + span.ToString().Length + " " + double.Parse("1.5".AsSpan()) + " " + "a-b".AsSpan().IndexOf('-')
            + " " + "abc".AsSpan().SequenceEqual("abc") + " " + "  x ".AsSpan().Trim().Length;
    }
}

public static class SpansIntoHost
{
    public static string OverScriptArrays()
    {
        var a = new[] { 5, 3, 9, 1 };
        a.AsSpan().Sort();
        var b = new[] { 1, 2, 3, 4, 5 };
        b.AsSpan(1, 3).Reverse();
        var c = new int[4];
        c.AsSpan().Fill(7);
        // The middle of b is already reversed here (1,4,3,2,5), so c ends as 7,7,1,4.
        b.AsSpan(0, 2).CopyTo(c.AsSpan(2));
        Span<int> s = a;
        // BinarySearch relies on the sort above: a is 1,3,5,9, so 5 is found at index 2.
        return string.Join(",", a) + " " + string.Join(",", b) + " " + string.Join(",", c) + " " + s.IndexOf(9) + " " + s.Contains(4)
            + " " + ((ReadOnlySpan<int>)b).ToArray().Sum() + " " + MemoryExtensions.BinarySearch<int>(a, 5);
    }

    public static string Stackalloc()
    {
        Span<byte> buf = stackalloc byte[8];
        // Bytes go out in machine order; on a little-endian machine buf[0] is 4 and buf[3] is 1.
        BitConverter.TryWriteBytes(buf, 0x01020304);
        Span<char> chars = stackalloc char[4];
        bool ok = "1234".AsSpan().TryCopyTo(chars);
        int written = chars.Length;
        // Starting at 4 keeps the integer in bytes 0 to 3 intact for ToInt32 below. The h takes
        // one byte and the é two, so n is 3.
        int n = Encoding.UTF8.GetBytes("hé", buf.Slice(4));
        Span<int> ints = stackalloc int[3];
        ints[0] = 4; ints[1] = 1; ints[2] = 3;
        ints.Sort();
        return buf[0] + "," + buf[3] + " " + ok + " " + written + " " + new string(chars) + " " + n + " " + buf[4] + " " + ints[0] + ints[1] + ints[2]
            + " " + BitConverter.ToInt32(buf.Slice(0, 4));
    }

    public static string Returns()
    {
        var list = new List<int> { 1, 2, 3 };
        // The span covers the list's own storage, so the write shows in the list as 1,20,3.
        // Growing the list while the span is in use could leave the span on an old array.
        var span = CollectionsMarshal.AsSpan(list);
        span[1] = 20;
        var words = "one two".AsSpan();
        var first = words.Slice(0, words.IndexOf(' '));
        var bytes = MemoryMarshal.AsBytes(new[] { 1 }.AsSpan());
        var ints = MemoryMarshal.Cast<byte, int>(new byte[] { 2, 0, 0, 0, 3, 0, 0, 0 });
        return string.Join(",", list) + " " + first.ToString() + " " + bytes.Length + " " + ints[1] + " " + "abcd".AsSpan().TrimStart('a').ToString();
    }
}
