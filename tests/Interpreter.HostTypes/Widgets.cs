namespace HostTypes;

/// <summary>A host class with virtual members that scripts override, and fields and properties they use on 'this'.</summary>
public class Widget
{
    public int Width;
    public string Name { get; set; } = "widget";
    /// <summary>How many times the host's own Click ran.</summary>
    public int BaseClicks;

    public virtual string Describe() => "widget " + Name;

    public virtual int Click(int times)
    {
        BaseClicks += times;
        return BaseClicks;
    }

    /// <summary>Host code calling the virtual members.</summary>
    public string DescribeVirtually() => Describe();
    public int Press(int times) => Click(times);

    public static string DescribeAll(IEnumerable<Widget> widgets) => string.Join(",", widgets.Select(w => w.Describe()));
}

/// <summary>A host subclass of a list the interpreter serves in place for its exact type only.</summary>
public class IntList : List<int>
{
    public int Sum() => this.Sum(x => x);
}

/// <summary>A host class that has no cross-binding adaptor.</summary>
public class Unadapted
{
    public virtual int Value => 1;
}

/// <summary>A host interface scripts implement.</summary>
public interface IGreeter
{
    string Greet(string name);
    int Count { get; }
}

/// <summary>A small host struct like a vector: fields, a property, an operator and a method that changes it.</summary>
public struct Vec
{
    public float X, Y;
    public Vec(float x, float y) { X = x; Y = y; }
    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
    public void Scale(float k) { X *= k; Y *= k; }
    public override readonly string ToString() => "(" + X + ", " + Y + ")";
}

/// <summary>A host class holding a struct behind a property, like a transform's position.</summary>
public class Mover
{
    public Vec Position { get; set; }
    public Vec Speed;
    public void Step() => Position += Speed;
}

/// <summary>Host code that holds, returns and calls back script objects and delegates.</summary>
public static class Registry
{
    public static Widget? Stored;
    public static IGreeter? Greeter;
    public static readonly List<Widget> Widgets = new();

    public static Widget Echo(Widget w) => w;
    public static object? EchoObject(object? o) => o;
    public static string Greet(IGreeter g, string who) => g.Greet(who) + " #" + g.Count;

    /// <summary>A generic host method whose constraint a script type meets through its adaptor.</summary>
    public static T Keep<T>(T w) where T : Widget
    {
        Widgets.Add(w);
        return w;
    }

    public static int Count<T>() where T : Widget => Widgets.Count(w => w is T);

    public static event Action<int>? Ticked;
    public static void Tick(int n) => Ticked?.Invoke(n);
    public static int TickHandlers => Ticked?.GetInvocationList().Length ?? 0;

    public delegate void Changed(string name, int value);
    public static event Changed? OnChanged;
    public static void Change(string name, int value) => OnChanged?.Invoke(name, value);
    public static int ChangedHandlers => OnChanged?.GetInvocationList().Length ?? 0;

    public static int Apply(Func<int, int> f, int x) => f(x);

    public delegate bool Lookup(int key, out string value);
    public static string Use(Lookup lookup) => lookup(7, out var v) ? v : "none";

    public delegate void Bump(ref int value);
    public static int BumpTwice(Bump bump, int start)
    {
        bump(ref start);
        bump(ref start);
        return start;
    }

    public delegate int Six(int a, int b, int c, int d, int e, int f);
    public static int UseSix(Six six) => six(1, 2, 3, 4, 5, 6);

    public static void Reset()
    {
        Stored = null;
        Greeter = null;
        Widgets.Clear();
        Ticked = null;
        OnChanged = null;
    }
}
