using System;
using System.ComponentModel;

namespace Corpus.Fixtures;

// Types the host-side tests drive through the domain's operations; not part of the differential run.

public class Player
{
    public static int Constructed;

    [Description("shown level")]
    public int Level;
    [Obsolete("use Title")]
    public string Name = "nobody";
    public double Speed;

    public Player() { Constructed++; }
    public Player(string name, int level) : this() { Name = name; Level = level; }

    public virtual string Greet() => "I am " + Name;
    public string Describe(int times) => string.Concat(System.Linq.Enumerable.Repeat(Name, times));
    public static int Add(int a, int b) => a + b;
}

public class Hero : Player
{
    public Hero() { }
    public override string Greet() => "Hero " + Name + " " + Level;
}

public class Deep
{
    static int Recurse(int n) => Recurse(n + 1) + 1;

    public static string CatchOverflow()
    {
        try { return Recurse(0).ToString(); }
        catch (InsufficientExecutionStackException) { return "caught"; }
    }

    public static int Overflow() => Recurse(0);

    public static int UsesStackalloc()
    {
        Span<int> s = stackalloc int[4];
        s[0] = 1;
        return s[0];
    }

    public static int Spin()
    {
        int i = 0;
        while (true) { i++; }
    }
}
