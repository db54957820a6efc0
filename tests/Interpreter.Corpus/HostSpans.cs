using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;

namespace Corpus;

// Ordinary calls the compiler binds to host overloads taking spans.
public static class SpanOverloads
{
    public static string Concats()
    {
        string a = "a", b = "b", c = "c", d = "d", e = "e";
        object o = 7;
        return string.Concat(a, b, c, d, e) + " " + (a + b + c + d + e + a) + " " + string.Concat(o, a, o, b, o) + " " + string.Concat(new[] { a, b });
    }

    public static string Splits()
    {
        var s = "a,b;c,,d";
        return string.Join("|", s.Split(',', ';')) + " " + s.Split(new[] { ',', ';' }, StringSplitOptions.RemoveEmptyEntries).Length
            + " " + "x y".Split(' ').Length + " " + s.Trim('a', 'd') + " " + s.IndexOfAny(new[] { ';' }) + " " + "..a..".TrimStart('.');
    }

    public static string Joins()
    {
        string a = "a", b = "b", c = "c";
        object x = 1, y = 2.5;
        return string.Join(",", a, b, c) + " " + string.Join("-", x, y, a) + " " + string.Join(';', a, b) + " " + string.Join(",", new List<int> { 1, 2 });
    }

    public static string Formats()
    {
        var w = new StringWriter();
        w.WriteLine("{0}+{1}={2} {3}", 1, 2, 3, "ok");
        w.Write("{0}{1}{2}{3}{4}", 'a', 'b', 'c', 'd', 'e');
        var sb = new StringBuilder();
        sb.AppendFormat("{0}/{1}/{2}/{3}", 1, 2, 3, 4);
        return w.ToString().Replace("\r", "").Replace("\n", "|") + " " + string.Format("{0}{1}{2}{3}", 1, 2, 3, 4) + " " + sb;
    }
}
