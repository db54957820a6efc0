using System;
using System.ComponentModel;

namespace Corpus.Fixtures;

// Types the host-side tests drive through the domain's operations; not part of the differential run.

public class Player
{
    public static int Constructed;

    [Description("shown level")]
    public int Level;
    // The attribute is what the reflection tests read; the fixture itself still uses the field.
#pragma warning disable CS0618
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
#pragma warning restore CS0618

public class Deep
{
    static int Recurse(int n) => Recurse(n + 1) + 1;

    public static string CatchOverflow()
    {
        try { return Recurse(0).ToString(); }
        catch (InsufficientExecutionStackException) { return "caught"; }
    }

    public static int Overflow() => Recurse(0);

    // Typed references stay refused (as raw pointers, calli and arglist do).
    public static int UsesTypedReference()
    {
        int x = 1;
        var r = __makeref(x);
        return __refvalue(r, int);
    }

    public static int Spin()
    {
        int i = 0;
        while (true) { i++; }
    }
}

// Loops without calls in every shape a loop takes; each counts its turns so a test sees where it stopped.
public class Spinners
{
    public static int Turns;
    public static int Reset() => Turns = 0;
    public static int Count() => Turns;

    public static int While() { while (true) Turns++; }

    public static int Retry()
    {
        while (true)
        {
            try { Turns++; if (Turns > 0) throw new InvalidOperationException(); }
            catch (InvalidOperationException) { }
        }
    }

    public static int Goto(int k)
    {
    again:
        Turns++;
        switch (k) { case 0: goto again; case 1: goto again; default: goto again; }
    }

    public static float CopiedStruct(System.Numerics.Vector2 v) { float s = 0; while (true) { s += v.X; Turns++; } }

    public static int ListLoop()
    {
        var list = new System.Collections.Generic.List<int> { 0 };
        for (int i = 0; i < list.Count; i++) { Turns++; i = -1; }
        return 0;
    }
}

public class AsyncSteps
{
    // Each step notes the thread it ran on, so a host test sees where continuations landed.
    public static async System.Threading.Tasks.Task<string> Run(System.Collections.Generic.List<int> threads)
    {
        threads.Add(Environment.CurrentManagedThreadId);
        await System.Threading.Tasks.Task.Yield();
        threads.Add(Environment.CurrentManagedThreadId);
        await System.Threading.Tasks.Task.Delay(5);
        threads.Add(Environment.CurrentManagedThreadId);
        return "done " + threads.Count;
    }
}

// Called from many threads at once in a new domain: first-call decoding and the static constructor race.
public class Racy
{
    public static int CtorRuns;
    static readonly long[] table;
    static Racy()
    {
        CtorRuns++;
        var t = new long[2000];
        for (int k = 0; k < 50; k++) for (int i = 1; i < t.Length; i++) t[i] = (t[i - 1] + i * k) % 1000003;
        table = t;
    }
    public virtual long Pick(int i) => table[i % table.Length];
    public static long Work(int seed)
    {
        Racy r = seed % 2 == 0 ? new Racy() : new RacyToo();
        long s = 0;
        for (int i = 0; i < 500; i++) s += r.Pick(i * seed);
        return s;
    }
    public static int Runs() => CtorRuns;
}

public class RacyToo : Racy { public override long Pick(int i) => base.Pick(i) + 1; }
