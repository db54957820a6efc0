using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text;
using HostTypes;

namespace Corpus;

// Small host structs (vectors, quaternions, tuples, dates) as values: made by host calls, changed in place through
// locals, fields, array and list elements, copied, boxed, compared, handed to host code and back.
public static class SmallHostStructs
{
    struct Body
    {
        public Vector3 Pos;
        public Vector2 Dir;
        public int Id;
    }

    sealed class Node
    {
        public Vector3 At;
        public Quaternion Turn = Quaternion.Identity;
    }

    static void Nudge(ref Vector3 v, float d) { v.X += d; v.Z -= d; }

    static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    public static string VectorsOfEachSize()
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = Vector3.One * 2f + a;
        b.Y = -b.Y;                              // a field store into a local
        var c = b;                               // a copy: changing c leaves b
        c.Z += 10f;
        Nudge(ref c, 0.5f);
        var q = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f);
        var r = Vector3.Transform(a, q);
        var v2 = new Vector2(3f, 4f);
        var v4 = new Vector4(v2, 1f, 2f);
        v4.W *= v2.Length();
        var m = Mid(a, c);
        return a + "|" + b + "|" + c + "|" + r.X.ToString("F4") + "|" + v2.Length() + "|" + v4 + "|" + m + "|" + default(Vector4);
    }

    public static string InFieldsArraysAndLists()
    {
        var body = new Body { Pos = new Vector3(1, 1, 1), Dir = Vector2.UnitX, Id = 7 };
        body.Pos.X += 2f;                        // through the field's address
        body.Pos = body.Pos * 2f;
        var node = new Node { At = body.Pos };
        node.At.Y = 9f;
        node.Turn = Quaternion.Normalize(new Quaternion(1, 2, 3, 4));
        var arr = new Vector3[3];
        arr[1] = node.At;
        arr[1].Z = -1f;                          // an element changed where it lives
        arr[2] = arr[1];
        arr[2].X = 0f;
        var list = new List<Vector3> { arr[1], arr[2] };
        var first = list[0];
        first.X = 100f;                          // a copy: the list keeps its own
        list.Add(first);
        var map = new Dictionary<int, Vector2> { [1] = body.Dir };
        map[2] = map[1] * 3f;
        map.TryGetValue(2, out var got);
        var sb = new StringBuilder();
        sb.Append(body.Pos).Append(';').Append(node.At).Append(';').Append(node.Turn.W.ToString("F4")).Append(';');
        foreach (var v in arr) sb.Append(v).Append(';');
        foreach (var v in list) sb.Append(v.X).Append(',');
        sb.Append(got).Append(map.Count);
        return sb.ToString();
    }

    public static string BoxedComparedAndHashed()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(1, 2, 3);
        object boxed = a;
        a.X = 5;                                 // the box keeps the old value
        var back = (Vector3)boxed;
        var s1 = new Body { Pos = back, Id = 1 };
        var s2 = new Body { Pos = b, Id = 1 };
        var set = new HashSet<Vector3> { a, b, back };
        var bodies = new HashSet<Body> { s1, s2 };
        return boxed + "," + back.Equals(b) + "," + (back == b) + "," + boxed.Equals(b) + "," + s1.Equals(s2) + "," + set.Count
            + "," + bodies.Count + "," + (a.GetHashCode() == new Vector3(5, 2, 3).GetHashCode()) + "," + (boxed is Vector3 v && v.Y == 2);
    }

    public static string ThroughHostCallbacks()
    {
        var pts = new List<Vector2> { new(3, 1), new(-1, 2), new(2, -5) };
        pts.Sort((p, q) => p.X.CompareTo(q.X));
        var scaled = pts.ConvertAll(p => p * 2f);
        float sum = scaled.Select(p => p.Y).Sum();
        var far = pts.Where(p => p.Length() > 2.5f).ToArray();
        Func<Vector3, Vector3, Vector3> cross = Vector3.Cross;
        var z = cross(Vector3.UnitX, Vector3.UnitY);
        return string.Join(" ", scaled) + "|" + sum + "|" + far.Length + "|" + z;
    }

    public static string HostStructTypesWithBindingsAbsent()
    {
        var m = new Mover();
        var v = new HostTypes.Vec(1, 0.5f);
        for (int i = 0; i < 5; i++)
        {
            m.Position = m.Position + v;
            v.Scale(0.5f);                       // a host method changing a local in place
        }
        m.Speed = v;
        m.Speed.X = 4f;                          // a struct field of a host object, through its address
        m.Step();
        return m.Position + " " + v + " " + v.Length + " " + m.Speed;
    }

    public static string TuplesDatesAndIds()
    {
        var t = (a: (byte)200, b: -7, c: 2.5);   // 16 bytes of three widths
        t.b *= 3;
        t.c += t.a;
        var flags = (on: true, ch: 'x', sh: (short)-3, big: long.MinValue);
        flags.ch++;
        var nested = (p: new Vector2(1, 2), w: 3f);
        nested.p.Y = 8f;                         // a field of a struct inside a struct
        var d = new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc).AddDays(1);
        var span = d - new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var g = new Guid("00112233-4455-6677-8899-aabbccddeeff");
        var kv = new Dictionary<int, float> { [3] = 1.5f }.First();
        return t + "|" + flags + "|" + nested.p + "," + nested.w + "|" + d.ToString("s") + "|" + span.TotalHours + "|" + g + "|" + kv.Key + "=" + kv.Value;
    }

    public static string NullablesAndSearches()
    {
        Vector3? none = null;
        Vector3? some = new Vector3(1, 2, 3);
        var sum = (some ?? Vector3.Zero) + none.GetValueOrDefault(Vector3.One);
        (int, float)? pair = (4, 0.5f);
        pair = pair.HasValue ? (pair.Value.Item1 * 2, pair.Value.Item2) : null;
        var arr = new[] { Vector2.Zero, new Vector2(1, 2), Vector2.One };
        var list = new List<Vector2>(arr);
        list.Remove(Vector2.Zero);
        var found = Array.IndexOf(arr, new Vector2(1, 2));
        var seen = new Dictionary<(int, int), Vector3> { [(1, 2)] = sum };
        seen[(1, 2)] += Vector3.UnitY;
        return sum + "|" + none.HasValue + some.Value.Y + "|" + pair + "|" + found + list.IndexOf(Vector2.One) + list.Contains(Vector2.Zero)
            + "|" + seen[(1, 2)] + seen.ContainsKey((2, 1));
    }

    sealed class Holder { public Vector3 V = new(3, 4, 0); public readonly DateTime When = new(2020, 5, 6); }

    // Host methods of small structs called on a local, an array element, a field and a read-only field; one throws.
    public static string StructMethodsInPlace()
    {
        var v = new Vector3(1, 2, 2);
        var arr = new[] { new Vector2(3, 4), new Vector2(6, 8) };
        var h = new Holder();
        var d = new DateTime(2024, 1, 31);
        var later = d.AddMonths(1).AddDays(0.5);
        var span = TimeSpan.FromMinutes(90);
        var g = new Guid("00112233-4455-6677-8899-aabbccddeeff");
        var floats = new float[3];
        v.CopyTo(floats);
        string thrown;
        var fromStatic = DateTime.MinValue.AddDays(2).Day + TimeSpan.MaxValue.Days;  // methods on static read-only fields
        try { DateTime.MaxValue.AddDays(1); thrown = "none"; }
        catch (ArgumentOutOfRangeException) { thrown = "out of range"; }
        return v.Length() + "," + v.LengthSquared() + "," + arr[1].Length() + "," + h.V.Length() + "," + h.When.AddYears(1).Year
            + "," + later.ToString("s") + "," + span.Add(span).TotalHours + "," + g.ToString("N") + "," + floats[2] + "," + thrown
            + "," + d.CompareTo(later) + "," + (1, 2).Equals((1, 2)) + "," + fromStatic;
    }

    static void Twice(ref float f) => f *= 2f;

    // References to a field of a struct held in a local, a struct field or an array element, used by script and host code.
    public static string FieldReferences()
    {
        var v = new Vector3(1, 2, 3);
        ref float y = ref v.Y;
        y += 5f;
        Twice(ref v.Z);
        float.TryParse("2.5", System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v.X);
        float len = v.Length();                  // a host method on the struct itself between uses of the reference
        y -= 1f;
        v = new Vector3(v.X, v.Y, v.Z) * 2f;
        y += 0.5f;                               // the reference is to the local, which holds the new value
        var b = new Body { Pos = v };
        b.Pos.Y += 1f;
        Twice(ref b.Dir.X);
        b.Dir.X += 3f;
        var arr = new Vector2[2];
        arr[1].Y = 4f;
        arr[1].Y += arr[0].X + 1f;
        Twice(ref arr[1].X);
        Twice(ref arr[1].Y);
        var tuple = (i: 3, f: 1.5f);
        ref int ti = ref tuple.i;
        ti <<= 2;
        return v + "|" + len.ToString("F3") + "|" + b.Pos + b.Dir + "|" + arr[1] + "|" + tuple;
    }

    static string Describe<T>(T x)
    {
        var copy = x;
        var list = new List<T> { x, copy };
        object o = list[1];
        return o + ":" + EqualityComparer<T>.Default.Equals(list[0], copy);
    }

    sealed class Holder<T>
    {
        public T Value;
        public T Swap(T next) { var old = Value; Value = next; return old; }
    }

    // The same sites see a small struct carried unboxed, then structs too large or holding references, then a class.
    public static string OneSiteManyStructs()
    {
        var sb = new StringBuilder();
        sb.Append(Describe(new Vector3(1, 2, 3))).Append(';');
        sb.Append(Describe((1, "one"))).Append(';');
        sb.Append(Describe((1.0, 2.0, 3.0))).Append(';');
        sb.Append(Describe(Matrix4x4.CreateScale(2f).M22)).Append(';');
        sb.Append(Describe("text")).Append(';');
        sb.Append(Describe(new Vector2(5, 6))).Append(';');
        var h = new Holder<Vector4> { Value = Vector4.One };
        var old = h.Swap(new Vector4(1, 2, 3, 4));
        h.Value.Y = 20f;
        var big = new Holder<(double, double, double)> { Value = (1, 2, 3) };
        big.Value.Item2 = 7;
        sb.Append(old).Append(h.Value).Append(big.Value);
        return sb.ToString();
    }
}
