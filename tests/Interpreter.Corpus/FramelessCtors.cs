namespace Corpus;

// Constructors that only store their arguments run without a frame; these pin what their stores must keep.
public struct FcInner { public int X; public FcInner(int x) { X = x; } }

public struct FcNamed
{
    public string Name;
    public int N;
    public FcNamed(string name, int n) { Name = name; N = n; }
}

public sealed class FcPair
{
    public FcInner A, B;
    public FcPair(FcInner a, FcInner b) { A = a; B = b; }
}

public sealed class FcTwice
{
    public FcInner A, B;
    public FcTwice(FcInner v) { A = v; B = v; }
}

public static class FramelessCtors
{
    public static string StructArgumentStoredTwiceIsTwoCopies()
    {
        var t = new FcTwice(new FcInner(5));
        t.A.X = 9;
        var v = new FcInner(1);
        var p = new FcPair(v, v);
        p.A.X = 2;
        v.X = 3;
        return t.A.X + " " + t.B.X + " " + p.A.X + " " + p.B.X + " " + v.X;
    }

    public static string StructRebuiltInPlaceDropsOldReferences()
    {
        var r = "";
        var s = new FcNamed("first", 1);
        for (int i = 0; i < 3; i++)
        {
            r += (s.Name ?? "null") + s.N + ",";
            s = new FcNamed(i == 0 ? null : "again", s.N + 1);
        }
        // A new value straight into a local overwrites the local's box in place.
        var t = new FcNamed("kept", 0);
        for (int i = 0; i < 4; i++)
        {
            t = (i & 1) == 1 ? new FcNamed(null, i) : new FcNamed("named", i);
            r += ";" + (t.Name ?? "null") + t.N;
        }
        return r + (s.Name ?? "null") + s.N;
    }
}
