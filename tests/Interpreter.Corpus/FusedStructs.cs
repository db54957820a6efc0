/*
 * Runs vector arithmetic on small value types and returns the results as text, mostly as raw bits
 * so that the sign of a zero or a rounding difference in the last bit is visible. G2, D3 and Sw
 * are the values worked on, while Body holds G2 values inside a heap object. FusedStructs covers
 * operators, copies, null objects and rounding; InlinedStructArguments covers arguments that share
 * a variable with the target or with a later argument. Working data stays in locals, and the one
 * shared static is D3.Scale, which Doubles reads.
 */
using System;

namespace Corpus;

public struct G2
{
    public float X, Y;
    public G2(float x, float y) { X = x; Y = y; }
    public static G2 operator +(G2 a, G2 b) => new G2(a.X + b.X, a.Y + b.Y);
    public static G2 operator -(G2 a, G2 b) => new G2(a.X - b.X, a.Y - b.Y);
    public static G2 operator *(G2 a, float k) => new G2(a.X * k, a.Y * k);
    /// <summary>
    /// Keeps k as the left factor, so k * a and a * k are separate operand orders even though they
    /// give equal numbers.
    /// </summary>
    public static G2 operator *(float k, G2 a) => new G2(k * a.X, k * a.Y);
    public static G2 operator /(G2 a, float k) => new G2(a.X / k, a.Y / k);
    public static G2 operator -(G2 a) => new G2(-a.X, -a.Y);
    public float Dot(G2 o) => X * o.X + Y * o.Y;
    public G2 Swapped => new G2(Y * 1f, X * 1f);
    /// <summary>
    /// Assigning to 'this' replaces the whole value in the variable the method is called on. The
    /// sum is complete before the assignment, so passing the same variable as o works.
    /// </summary>
    public void Add(G2 o) { this = this + o; }
    public void Scale(float k) { X *= k; Y *= k; }
    public override string ToString() => Bits(X) + ":" + Bits(Y);
    /// <summary>
    /// Bits tell apart values that compare equal or print alike: 0f is 00000000 and -0f is
    /// 80000000.
    /// </summary>
    static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8");
}

public struct D3
{
    public double X, Y, Z;
    /// <summary>
    /// A static field, not a constant, so it is loaded at run time and a write anywhere would
    /// change the result of Doubles.
    /// </summary>
    public static double Scale = 2.0;
    public D3(double x, double y, double z) { X = x; Y = y; Z = z; }
    public static D3 operator +(D3 a, D3 b) => new D3(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static D3 operator *(D3 a, double k) => new D3(a.X * k, a.Y * k, a.Z * k);
    public static D3 operator /(D3 a, double k) => new D3(a.X / k, a.Y / k, a.Z / k);
    public static D3 operator -(D3 a, D3 b) => new D3(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    /// <summary>
    /// Each component reads fields of both inputs, so it relies on a and b staying unchanged until
    /// the new value is built.
    /// </summary>
    public static D3 Cross(D3 a, D3 b) => new D3(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double Dot(D3 o) => X * o.X + Y * o.Y + Z * o.Z;
    public double LengthSquared => X * X + Y * Y + Z * Z;
    public override string ToString() => BitConverter.DoubleToInt64Bits(X) + "," + BitConverter.DoubleToInt64Bits(Y) + "," + BitConverter.DoubleToInt64Bits(Z);
}

/// <summary>
/// Pos can be updated in place, while calls on Fixed outside construction cannot alter the stored
/// value.
/// </summary>
public sealed class Body { public float X, Y; public G2 Pos; public readonly G2 Fixed = new G2(1.5f, -2f); }

// Vector maths over struct fields, which the interpreter runs one constructor call, sum or field test at a time.
public static class FusedStructs
{
    public static string Operators()
    {
        var a = new G2(1.25f, -3.5f);
        // X overflows to infinity when doubled, and Y is the smallest positive float, so b * 2f
        // prints 7F800000:00000002.
        var b = new G2(float.MaxValue, 1e-45f);
        var k = 0.1f;
        var s = (a + b) + " " + (a - b) + " " + (a * k) + " " + (k * a) + " " + (a / 0f) + " " + (-a) + " " + (b * 2f) + " " + a.Swapped;
        var nan = new G2(float.NaN, -0f);
        s += " " + (nan + a) + " " + (-nan) + " " + nan.Dot(a) + " " + a.Dot(b) + " " + (a * 3f).Dot(a - b);
        return s;
    }

    public static string Doubles()
    {
        var a = new D3(1, 2, 3);
        var b = new D3(-0.5, 1e300, double.Epsilon);
        // The 1e300 in b dominates two components, giving about (-3e300, 2.5, 1e300). Its square
        // overflows, so b.LengthSquared is infinite.
        var c = D3.Cross(a, b) + a * D3.Scale;
        return c + " " + a.Dot(b) + " " + b.LengthSquared + " " + (a + b * 0.25) + " " + (a / 3.0) + " " + (b / 0.0) + " " + (a - b);
    }

    public static string InPlaceOverSelf()
    {
        var p = new G2(1, 2);
        var v = new G2(0.5f, 0.25f);
        for (int i = 0; i < 5; i++)
        {
            // The target is also an operand, so the old p must be read in full before it is
            // written. The first pass gives p = (1.25, 2.125), then (2.125, 1.25) once swapped,
            // and v = (1.625, 1).
            p = p + v * 0.5f;
            p = p.Swapped;
            v = -v + p;
        }
        var q = p;          // a copy: later writes to p leave it alone
        p = p + p;
        ref var r = ref p;  // a reference: it sees p's new value
        // The assignment writes into the variable r refers to, so p and r print the same value,
        // six times q.
        p = p * 3f;
        return p + " " + q + " " + r + " " + v;
    }

    public static string CopiesStayApart()
    {
        var p = new G2(1, 2);
        object boxed = p;
        var arr = new G2[2];
        arr[0] = p;
        var body = new Body { Pos = p };
        // From here p is (11, 22), while the box, the array element and body.Pos still hold (1,
        // 2). Sharing storage between them would alter the results below.
        p = p + new G2(10, 20);
        arr[1] = arr[0] * 2f;
        arr[0] = arr[0] + p;
        body.Pos = body.Pos - p;
        var f = body.Fixed + p;     // a readonly field, read through a defensive copy
        var m = p;
        m.Add(new G2(1, 1));        // changes m through 'this'
        // m goes from (12, 23) to (6, 11.5), and p stays (11, 22).
        m.Scale(0.5f);
        return p + " " + (G2)boxed + " " + arr[0] + " " + arr[1] + " " + body.Pos + " " + f + " " + body.Fixed + " " + m;
    }

    public static string ClassFieldsAndNulls()
    {
        var b = new Body { X = 3, Y = 4 };
        var seen = (new G2(b.X * 2f, b.Y * 2f)) + " " + (b.X * b.X + b.Y * b.Y);
        Body none = null;
        // The field load throws before seen is assigned, so the text gathered so far survives and
        // the handler only appends.
        try { seen += new G2(none.X * 2f, none.Y * 2f); }
        catch (NullReferenceException) { seen += " null-build"; }
        try { seen += none.X * b.X + none.Y * b.Y; }
        catch (NullReferenceException) { seen += " null-sum"; }
        try { if (none.X > 1f) seen += " no"; }
        catch (NullReferenceException) { seen += " null-test"; }
        return seen;
    }

    public static string FieldTests()
    {
        var seen = "";
        foreach (var x in new[] { -1f, 0f, -0f, 1f, 100f, 100.5f, float.NaN, float.PositiveInfinity })
        {
            var p = new G2(x, 1);
            if (p.X > 100) seen += "a";
            if (p.X < 0.5f) seen += "b";
            if (p.X >= 100) seen += "c";
            if (p.X <= 0) seen += "d";
            if (p.X == 0) seen += "e";
            if (p.X != 1) seen += "f";
            // Not the same as p.X <= p.Y: comparisons with NaN are false, so the negated tests
            // succeed and NaN gives "fgh;".
            if (!(p.X > p.Y)) seen += "g";
            if (!(p.X < 1)) seen += "h";
            seen += ";";
        }
        var q = new G2(0, 0);
        int steps = 0;
        // Takes 14 steps to reach (10.5, 14). The loop below always runs once and halves four
        // times, leaving 18 steps and (0.65625, 0.875).
        while (q.X < 10) { q = q + new G2(0.75f, 1); steps++; }
        do { q = q * 0.5f; steps++; } while (q.Y > 1);
        return seen + steps + " " + q;
    }

    public static string JoinInsideAShape()
    {
        var seen = "";
        var a = new G2(2, 3);
        var b = new G2(5, 7);
        foreach (var flag in new[] { true, false })
        {
            // The field loads after the conditional are where both arms meet.
            float d = (flag ? a : b).X * a.X + (flag ? b : a).Y * b.Y;
            // With flag true, d is 2 * 2 + 7 * 7 = 53 and c is (4, 6); with flag false, d is 5 * 2
            // + 3 * 7 = 31 and c is (10, 2).
            var c = new G2((flag ? a : b).X * 2f, (flag ? b : a).Y - 1f);
            seen += d + " " + c + ";";
        }
        return seen;
    }

    public static string ScaledAndAccumulatedSums()
    {
        var a = new G2(1.5f, -2.25f);
        var b = new G2(3e38f, 0.1f);
        var da = new D3(1, -2, 3);
        var db = new D3(0.1, 1e308, -0.5);
        float k = 0.001f, acc = 1e-8f, down = 5;
        double dacc = 0.25, half = 0.5;
        var body = new Body { X = 2, Y = -3 };
        var seen = "";
        for (int i = 0; i < 3; i++)
        {
            // In single precision 1.5 * 3e38 overflows, so acc becomes infinite. Flipping b at the
            // end of the pass makes the next product negative infinity, and acc turns into NaN.
            acc += a.Dot(b) * k;              // scaled by a local, added into one
            acc += a.Dot(a) * 0.5f;
            // a.Dot(a) is 7.3125, so each pass takes 2.4375 away: 2.5625, 0.125, -2.3125.
            down -= a.Dot(a) / 3f;
            acc += a.X * acc + a.Y * b.Y;     // the accumulator is an operand too
            dacc += da.Dot(db) * half;
            dacc -= da.Dot(da);
            float pushed = a.Dot(b) * 2f + body.X * body.X + body.Y * body.Y;
            seen += BitConverter.SingleToInt32Bits(acc) + " " + BitConverter.SingleToInt32Bits(down) + " "
                + BitConverter.DoubleToInt64Bits(dacc) + " " + BitConverter.SingleToInt32Bits(pushed) + ";";
            b = b * -1f;
        }
        Body none = null;
        // The throw comes before acc is stored, so the bits returned below are those left by the
        // loop.
        try { acc += none.X * a.X + none.Y * a.Y; }
        catch (NullReferenceException) { seen += "null-acc"; }
        return seen + " " + BitConverter.SingleToInt32Bits(acc);
    }

    public static string FloatStores()
    {
        var seen = "";
        foreach (var x in new[] { 0f, -0f, 1f, 3.4e38f, -1e-45f, float.NaN, float.NegativeInfinity, 16777217f })
        {
            float y = x * 2f;
            float s = x + y;      // rounded to single precision before it is stored
            float d = y - x;
            float m = x * y;
            double w = (double)x * 1e300;
            double dd = w - x;
            seen += BitConverter.SingleToInt32Bits(s) + " " + BitConverter.SingleToInt32Bits(d) + " " + BitConverter.SingleToInt32Bits(m)
                + " " + BitConverter.DoubleToInt64Bits(dd) + ";";
        }
        float t = 16777216f, one = 1f, third = 1f / 3f;
        t = t + one;              // stays 16777216 in single precision
        float u = third - one;
        // The product rounds to exactly 1. Kept at double precision it would be about 1.00000003,
        // and the last term below would be near 3 instead of 0.
        float v = third * 3f;
        double wide = v;
        // Compared wide, so a result kept at double precision shows.
        return seen + BitConverter.SingleToInt32Bits(t) + (t == 16777216f) + (u == -2f / 3f) + (wide == 1.0) + (wide * 1e8 - 1e8);
    }

    public static string BenchmarkLoop()
    {
        var p = new G2(0, 0);
        var v = new G2(0.5f, 0.25f);
        float acc = 0;
        for (int i = 0; i < 1000; i++)
        {
            p = p + v * 0.5f;
            acc += p.Dot(v) * 0.001f;
            // Resets one field and leaves Y alone. X grows by 0.25 a pass and is reset on passes
            // 401 and 802, so p ends at (49.5, 125).
            if (p.X > 100) p.X = 0;
        }
        return BitConverter.SingleToInt32Bits(acc) + " " + p;
    }
}

public struct Sw
{
    public float X, Y;
    /// <summary>
    /// Y is computed after X has been overwritten, so the result is a swap only while o is separate
    /// from the target.
    /// </summary>
    public void From(Sw o) { X = o.Y; Y = o.X; }
    public void FromBoth(Sw a, Sw b) { X = a.Y + b.X; Y = a.X + b.Y; }
}

public static class InlinedStructArguments
{
    // The argument is a copy: writes through 'this' to the same variable must not show through it.
    public static string SelfAsArgument()
    {
        // The copy makes s (2, 1); reading through the changed target would give (2, 2). For t the
        // copies give (7, 7) instead of (7, 11).
        var s = new Sw { X = 1, Y = 2 };
        s.From(s);
        var t = new Sw { X = 3, Y = 4 };
        t.FromBoth(t, t);
        var u = new Sw { X = 5, Y = 6 };
        u.FromBoth(u, new Sw { X = 7, Y = 8 });
        return s.X + "," + s.Y + " " + t.X + "," + t.Y + " " + u.X + "," + u.Y;
    }

    /// <summary>
    /// Changes the caller's variable and returns a copy of the changed value.
    /// </summary>
    static G2 Bump(ref G2 g) { g.X += 100; return g; }
    static G2 Mix(G2 a, G2 b, G2 c) => new G2(a.X * 2 + b.X - c.X, a.Y - b.Y * c.Y);

    // An argument loaded before later ones are computed is read where the callee reads it, unless something between
    // changes the variable it came from.
    public static string EarlierArguments()
    {
        var p = new G2(1, 2);
        var q = new G2(3, 4);
        var s = "";
        s += (p + q * 2f) + " ";
        // The left operand is the old p, (1, 2), so the sum is (7, 10), and only then does p print
        // as (6, 8). On the next line the left operand is (6, 8) although Bump raises p.X to 106,
        // giving (112, 16).
        s += (p + (p = q * 2f)) + " " + p + " ";
        s += (p + Bump(ref p)) + " " + p + " ";
        bool flag = s.Length > 3;
        s += (p + (flag ? q * 3f : -q)) + " ";
        s += Mix(p, q * 0.5f, p - q) + " " + Mix(q, -p, new G2(p.Y * 1f, q.X * 1f));
        float k = 2;
        // The constructor takes k as 2 before the right operand sets it to 3, so the sum is (320,
        // 26) and k prints as 3.
        s += " " + (new G2(k, k) + (p * (k = 3))) + " " + k;
        return s;
    }
}
