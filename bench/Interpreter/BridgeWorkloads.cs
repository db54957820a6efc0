using System;
using HostTypes;

namespace Kesto.Bench;

// Script code that works with host types: bound host members, and a script override host code calls.
public static class BridgeWorkloads
{
    public static float HostBound(int n)
    {
        var m = new Mover();
        var v = new Vec(1, 0.5f);
        for (int i = 0; i < n; i++)
        {
            m.Position = m.Position + v;
            v.Scale(0.9999f);
        }
        return m.Position.X + m.Position.Y + v.Length;
    }

    public static int HostDelegates(int n)
    {
        int t = 0;
        Func<int, int> f = x => x + 3;
        for (int i = 0; i < n; i++) t = Registry.Apply(f, t) & 0xFFFF;
        return t;
    }
}

public class BenchWidget : Widget
{
    int clicks;

    // A small override body: a field update and a short hash, the kind of work a click handler does.
    public override int Click(int times)
    {
        clicks += times;
        int h = clicks;
        for (int k = 0; k < 4; k++) h = h * 31 + k;
        return h & 0xFF;
    }
}
