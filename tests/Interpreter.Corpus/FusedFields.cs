/*
 * Exercises updates and tests of fields on heap objects and returns the outcome as text or an int,
 * so a wrong step shows up as a different value. The methods take no input and share no state:
 * each works on its own locals, so they can run in any order. The null cases catch the exception
 * themselves and report what was left behind.
 */
using System;

namespace Corpus;

// Shapes the interpreter runs as one instruction: a compound assignment to a 32-bit field, and a field tested
// against a constant before a branch.
public static class FusedFields
{
    sealed class Body { public int X, Y, Vx, Vy; public long Big; }

    public static string CompoundFromAnotherField()
    {
        var p = new Body { X = int.MaxValue - 1, Y = int.MinValue + 1, Vx = 3, Vy = 2 };
        var q = new Body { Vx = -7, Vy = 5 };
        // X passes int.MaxValue and ends at -2147483647, while Y passes int.MinValue and ends at
        // 2147483647. Vx and Vy change only afterwards, so these two lines use 3 and 2.
        p.X += p.Vx;        // wraps
        p.Y -= p.Vy;        // wraps
        p.Vx += q.Vx;
        p.Vy -= q.Vy;
        q.X += q.X;
        return p.X + "," + p.Y + "," + p.Vx + "," + p.Vy + "," + q.X;
    }

    public static string CompoundWithConstants()
    {
        var p = new Body { X = 10, Y = int.MinValue };
        for (int i = 0; i < 5; i++) { p.X += 7; p.Y -= 1; p.Vx -= -3; p.Vy += int.MaxValue; }
        p.Big += 5;
        return p.X + "," + p.Y + "," + p.Vx + "," + p.Vy + "," + p.Big;
    }

    public static string FieldAgainstConstant()
    {
        var p = new Body();
        var seen = "";
        // The values sit on both sides of the constants: 1000 gives "lg=!;" and 1001 gives ">g!;".
        foreach (var v in new[] { -1001, -1, 0, 1, 999, 1000, 1001, int.MaxValue, int.MinValue })
        {
            p.X = v;
            if (p.X < 0) seen += "<";
            if (p.X <= 1000) seen += "l";
            if (p.X > 1000) seen += ">";
            if (p.X >= 0) seen += "g";
            if (p.X == 1000) seen += "=";
            if (p.X != 1) seen += "!";
            seen += ";";
        }
        return seen;
    }

    public static string NullTargetOfCompound()
    {
        Body p = null, q = new Body { Vx = 1 };
        try { p.X += q.Vx; return "no exception"; }
        catch (NullReferenceException) { return "null target"; }
    }

    public static string NullSourceOfCompound()
    {
        Body p = new Body(), q = null;
        // p.X is read before q is dereferenced, but the store would come after the throw, so the
        // handler still sees X as 0.
        try { p.X += q.Vx; return "no exception"; }
        catch (NullReferenceException) { return "null source, X " + p.X; }
    }

    public static string NullInFieldTest()
    {
        Body p = null;
        try { if (p.X > 3) return "taken"; return "not taken"; }
        catch (NullReferenceException) { return "null"; }
    }

    public static int Bounce()
    {
        var p = new Body { Vx = 1, Vy = 2 };
        for (int i = 0; i < 5000; i++)
        {
            p.X += p.Vx;
            p.Y += p.Vy;
            // The next X is 1000, which fails this test, so the speed flips once. X has no lower
            // turn and ends at -2998, with Y at 36.
            if (p.X > 1000) p.Vx = -p.Vx;
            if (p.Y > 1000 || p.Y < 0) p.Vy = -p.Vy;
        }
        return p.X * 10000 + p.Y;
    }
}
