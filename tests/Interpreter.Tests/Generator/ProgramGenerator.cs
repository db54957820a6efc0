/*
 * Turns a seed into the source text of random C# methods and joins them with a fixed set of helper
 * types into one compilable unit. Generate has Method write each text: a few declarations, a Block
 * of random statements, and a return of the log. Statements get operands from Expr, which calls
 * itself with a falling depth until Leaf supplies a variable or a literal. The scope list mirrors
 * the C# scopes of the text written so far, so names are used only where they exist. Generate
 * comes first; its texts, or any selection of them, then go to Unit.
 */
using System.Text;

namespace Interpreter.Tests.Generator;

/// <summary>
/// Writes random, well-typed C# methods that always end: struct values passed by value and by reference,
/// bounded loops, nested branches, switch, constructors with loops, try/catch/finally with filters, checked
/// arithmetic over every integer width and sign, floats, arrays of one and two ranks, generics over script and
/// host structs, nullable values. Each method logs what it computes and returns the log.
/// </summary>
public sealed partial class ProgramGenerator
{
    /// <summary>
    /// The sole source of chance. Each choice takes the next number in the sequence, so adding,
    /// removing or reordering a single draw changes the text that follows it for a given seed.
    /// </summary>
    readonly Random rng;
    readonly StringBuilder sb = new();
    /// <summary>
    /// Nesting level for Line. Each increase needs its matching decrease, because Method does not
    /// reset it.
    /// </summary>
    int indent;
    /// <summary>
    /// Loops open around the statement being written. Statement opens no further loop at two, which
    /// keeps the number of passes of nested loops small.
    /// </summary>
    int loopDepth;
    /// <summary>
    /// Try statements open around the current statement, counting their catch and finally blocks.
    /// Besides limiting nesting, it decides how readily Statement writes a throw.
    /// </summary>
    int tryDepth;
    /// <summary>
    /// Numbers variables, loop counters, exception names and throw messages alike. It runs on from
    /// one method to the next, so no two numbered names from the same prefix collide.
    /// </summary>
    int counter;

    // The variables in scope: name, type, and whether a statement may assign it (loop counters may not).
    readonly List<(string Name, string Type, bool Assignable)> vars = new();

    /// <summary>
    /// Expr passes the first four to IntExpr. The four narrow types have their own arm, since C#
    /// computes their arithmetic as int and the result has to be cast back.
    /// </summary>
    static readonly string[] Ints = ["int", "long", "uint", "ulong", "short", "ushort", "byte", "sbyte"];
    static readonly string[] Numbers = [.. Ints, "float", "double"];

    public ProgramGenerator(int seed) { rng = new Random(seed); }

    /// <summary>The methods Cases.M0 .. Cases.M(n-1), each returning a string, as separate texts.</summary>
    public List<string> Generate(int methods)
    {
        // A method's text depends on the draws made for those before it, so a new generator with
        // the same seed yields the same first three texts whether three or five are asked for.
        var list = new List<string>();
        for (int i = 0; i < methods; i++)
        {
            // One builder serves all the methods; ToString takes the finished text out before the
            // next pass clears it.
            sb.Clear();
            // The number is the text's position in the list. The test runner relies on this to get
            // from an index back to a method name and to leave out single methods.
            Method("M" + i);
            list.Add(sb.ToString());
        }
        return list;
    }

    /// <summary>The compilation unit holding the given methods.</summary>
    public static string Unit(IEnumerable<string> methods) => Prelude + "public static class Cases {\n" + string.Concat(methods) + "}}\n";

    /// <summary>
    /// Opens namespace Gen without closing it; the second brace at the end of Unit does that.
    /// Generated texts use these types and members by name, so renaming one means changing the
    /// strings that mention it. Loops in the helpers are bounded by a mask, a fixed count or a
    /// collection's length, or stop at a limit, so a random argument cannot keep them running.
    /// Disk.made, Body.Made and H.Calls are static and carry over between methods, so both runs
    /// must call the methods in the same order to agree.
    /// </summary>
    const string Prelude = """
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
namespace Gen {
public enum E0 { A, B = 3, C = 7, D = -2 }
public enum E1 : byte { X = 1, Y = 2, Z = 200 }
public struct S0
{
    public int A; public double B; public long C;
    public S0(int a, double b) { A = a; B = b; C = a * 3L; for (int i = 0; i < (a & 3); i++) C += i; }
    public int Sum() => A + (int)B;
    public void Bump(int k) { A += k; C -= k; }
    public override string ToString() => A + "/" + B + "/" + C;
}
public struct S1<T> where T : struct
{
    public T V; public int N;
    public S1(T v, int n) { V = v; N = n; }
    public override string ToString() => V + "#" + N;
}
public class K0
{
    public int[] Data; public S0 Pos; public int? Opt;
    public K0(int n)
    {
        Data = new int[n & 7];
        for (int i = 0; i < Data.Length; i++) Data[i] = i * 7 % 5;
        if (n > 2) Pos = new S0(n, n / 2.0); else Pos.Bump(n);
        Opt ??= n;
    }
    public virtual int Score() => Data.Length + Pos.A;
}
public class K1 : K0
{
    public Vector2 At;
    public K1(int n) : base(n) { if ((n & 1) == 0) At = new Vector2(n, 1); while (n-- > 5 && n < 40) At.X += 1; }
    public override int Score() => base.Score() * 2 + (int)At.X;
}
public interface IShape { int Area(); string Name { get; } }
public struct Box2 : IShape
{
    public int W, H;
    public Box2(int w, int h) { W = w; H = h; }
    public int Area() => W * H;
    public string Name => "box" + W;
    public Box2 Grow(int k) { var b = this; b.W += k; return b; }
}
public class Disk : IShape
{
    static readonly int[] Table;
    static int made;
    static Disk() { Table = new int[8]; for (int i = 0; i < Table.Length; i++) Table[i] = i * i; }
    public int R;
    public Disk(int r) { R = r & 7; made++; }
    public int Area() => Table[R] * 3;
    public string Name => "disk" + R + "/" + made;
}
public struct Holder { public S0 In; public Box2 B; public int N; }
public struct V2
{
    public float X, Y;
    public V2(float x, float y) { X = x; Y = y; }
    public static V2 operator +(V2 a, V2 b) => new V2(a.X + b.X, a.Y + b.Y);
    public static V2 operator -(V2 a, V2 b) => new V2(a.X - b.X, a.Y - b.Y);
    public static V2 operator *(V2 a, float k) => new V2(a.X * k, a.Y * k);
    public static V2 operator -(V2 a) => new V2(-a.X, -a.Y);
    public static float Dot(V2 a, V2 b) => a.X * b.X + a.Y * b.Y;
    public float LengthSq => X * X + Y * Y;
    public override string ToString() => X.ToString("R") + ";" + Y.ToString("R");
}
public struct V3
{
    public double X, Y, Z;
    public V3(double x, double y, double z) { X = x; Y = y; Z = z; }
    public static V3 operator +(V3 a, V3 b) => new V3(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V3 operator *(V3 a, double k) => new V3(a.X * k, a.Y * k, a.Z * k);
    public static double Dot(V3 a, V3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public V3 Scale(double k) { var r = this; r.X *= k; return r; }
    public override string ToString() => X.ToString("R") + ";" + Y.ToString("R") + ";" + Z.ToString("R");
}
public class Body
{
    public V2 Pos, Vel; public int Hits, Left;
    public static int Made;
    public Body(V2 p, V2 v) { Pos = p; Vel = v; Left = Made++ & 3; }
    public void Step(float dt) { Pos = Pos + Vel * dt; Hits += Left; }
    public int Count => Hits;
    public virtual int Tag(int k) => k + 1;
    public static int Seven => 7;
}
public sealed class Body2 : Body
{
    public Body2(V2 p) : base(p, new V2(1, -1)) { }
    public override int Tag(int k) => k * 2;
}
public static class H
{
    public static int AreaOf<T>(T s) where T : IShape => s.Area();
    public static int SumIn(in S0 s) => s.A + (int)s.C;
    public static int Closure(int k) { int total = 0; Func<int, int> f = x => total += x * k; for (int i = 0; i < 3; i++) f(i); return total; }
    public static string Text(int k) => (k & 3) switch { 0 => "zero", 1 => "one", 2 => "two", _ => "many" };
    public static int Words(string s) { switch (s) { case "zero": return 0; case "one": return 1; case "two": return 2; default: return s.Length; } }
    public static int Retry(int k) { int n = 0; again: try { n++; if (n < (k & 3)) throw new InvalidOperationException(); } catch (InvalidOperationException) { goto again; } return n; }
    public static int Rethrow(int k) { try { try { return 10 / (k & 1); } catch (DivideByZeroException) { throw; } } catch (ArithmeticException) { return -1; } }
    public static long Nest(Holder h, int k) { h.In.A += k; h.B.W *= 2; return h.In.A + h.B.Area() + h.N; }
    public static int ListSum(List<S0> list) { int s = 0; foreach (var x in list) s += x.A; for (int i = 0; i < list.Count; i++) s += list[i].Sum(); return s; }
    public static int Tuple(int a, int b) { var t = (a, b); (int x, int y) = t; return x * 3 - y + t.Item1; }
    public static ulong Mix(ulong a, uint b) { ulong r = a; for (uint i = 0; i < (b & 3u); i++) r = r * 31 + i; return r; }
    public static T Pick<T>(bool c, T a, T b) => c ? a : b;
    public static T V<T>(T v) => v;
    public static string Show<T>(T v) where T : struct => v.ToString() ?? "";
    public static int ByVal(S0 s, int k) { for (int i = 0; i < (k & 3); i++) s.A += i; return s.A; }
    public static void ByRef(ref S0 s, int k) { s.A += k; s.B *= 2; }
    public static float Len(Vector2 v) { float t = 0; for (int i = 0; i < 3; i++) t += v.X; return t; }
    public static long Twice<T>(S1<T> s) where T : struct { long r = 0; for (int i = 0; i < 2; i++) r += s.N; return r; }
    public static bool Note(StringBuilder log, string s) { log.Append(s).Append(' '); return s.Length > 3; }
    public static int Grid(int[,] g) { int s = 0; foreach (var v in g) s += v; return s; }
    public static int Sq(int x) => x * x;
    public static int Add3(int a, int b) => a + b + 3;
    public static int Id(int x) => x;
    public static long Wide(int x) => x;
    public static int Calls;
    public static int Tick() => ++Calls;
    public static int Sum(int[] a) { int s = 0; for (int i = 0; i < a.Length; i++) s += a[i]; return s; }
    public static long SumL(long[] a) { long s = 0; for (int i = 0; i < a.Length; i++) s += a[i]; return s; }
    public static double SumD(double[] a) { double s = 0; for (int i = 0; i < a.Length; i++) s += a[i]; return s; }
    public static string Keys(Dictionary<int, K0> d) { var b = new StringBuilder(); foreach (var kv in d) b.Append(kv.Key).Append(':').Append(kv.Value == null ? -1 : kv.Value.Score()).Append(','); return b.ToString(); }
}

""";

    // ---- methods and statements ----

    void Method(string name)
    {
        // Variables belong to a single method, so names left from the previous text must go before
        // the first expression is drawn.
        vars.Clear();
        loopDepth = tryDepth = 0;
        Line("public static string " + name + "()");
        Line("{");
        indent++;
        Line("var log = new StringBuilder();");
        // A few variables of each kind to start from.
        foreach (var t in new[] { "int", "long", "double", "bool" }) Declare(t);
        // Adds three to six variables of random types. They are declared outside the Block below
        // and therefore stay usable for the whole method.
        for (int i = rng.Next(3, 7); i > 0; i--) Declare(Pick(AllTypes));
        // Six to thirteen top-level statements, starting at nesting depth 0.
        Block(rng.Next(6, 14), 0);
        Line("return log.ToString();");
        indent--;
        Line("}");
    }

    /// <summary>
    /// Static initialisers run in textual order within a file, so Numbers has to stand above this
    /// array. A type added here needs text from Expr or Leaf, and an arm in Log if appending it
    /// directly would not show its value.
    /// </summary>
    static readonly string[] AllTypes =
    [
        .. Numbers, "bool", "S0", "int?", "S0?", "Vector2", "E0", "E1", "int[]", "int[,]", "S0[]", "S0[,]", "K0", "DateTime?",
        "S1<int>", "S1<S0>", "KeyValuePair<int, string>", "Box2", "IShape", "Holder", "string", "List<S0>",
        .. ShapeTypes,
    ];

    void Declare(string type)
    {
        string name = "v" + counter++;
        // The initialiser is drawn before the name is registered. In the other order it could
        // refer to the variable being declared, which does not compile.
        Line(type + " " + name + " = " + Expr(type, 2) + ";");
        vars.Add((name, type, true));
    }

    /// <summary>
    /// Writes no braces; callers put them around it. A caller's loop counter must be registered
    /// before the call, so that it lies below the mark and survives to be removed by the caller.
    /// </summary>
    void Block(int statements, int depth)
    {
        int mark = vars.Count;
        for (int i = 0; i < statements; i++) Statement(depth);
        // Drops what the statements declared, as their C# scope ends here. With seven names on
        // entry and two declared inside, entries 7 and 8 go.
        vars.RemoveRange(mark, vars.Count - mark);
    }

    void Nested(string head, int depth, int statements = 0)
    {
        Line(head);
        Line("{");
        indent++;
        // A count of zero stands for a random one from 1 to 3. The raised depth is what finally
        // brings Statement down to its non-nesting cases.
        Block(statements > 0 ? statements : rng.Next(1, 4), depth + 1);
        indent--;
        Line("}");
    }

    void Statement(int depth)
    {
        // From depth 3 on only cases 0 to 8 can be drawn. None of them opens a block, which ends
        // the recursion between Block and Statement.
        int pick = rng.Next(depth >= 3 ? 9 : 20);
        switch (pick)
        {
            case 0: case 1: case 2: Log(); break;
            case 3: case 4: Assign(); break;
            case 5: Declare(Pick(AllTypes)); break;
            case 6: StructStatement(); break;
            case 7: ArrayStatement(); break;
            case 8: NullableOrObject(); break;
            case 9:
            case 10:
                Nested("if (" + Expr("bool", 2) + ")", depth);
                if (rng.Next(2) == 0) Nested("else", depth);
                break;
            case 11:
                // Writes a log line in place of the loop, so the block still gets its statement.
                if (loopDepth >= 2) { Log(); break; }
                Loop(depth);
                break;
            case 12: Switch(depth); break;
            case 13:
            case 14:
                if (tryDepth >= 2) { Log(); break; }
                Try(depth);
                break;
            case 16:
            case 17:
            case 18:
                if (loopDepth >= 2) { Log(); break; }
                Shape(depth);
                break;
            default:
                // The condition lets the code after the throw run in some cases. Inside a try the
                // throw is written without a further draw; elsewhere it takes a one in four
                // chance, because an uncaught exception ends the method.
                if (tryDepth > 0 || rng.Next(4) == 0) Line("if (" + Expr("bool", 1) + ") throw new " + Pick(Throwables) + "(\"t" + counter++ + "\");");
                else Log();
                break;
        }
    }

    /// <summary>
    /// Each takes a message as its only argument. The first and third have a handler of their own
    /// in Try; the other two can meet only the general Exception clause.
    /// </summary>
    static readonly string[] Throwables = ["InvalidOperationException", "ArgumentException", "OverflowException", "FormatException"];

    void Log()
    {
        var t = Pick(AllTypes);
        string e = Expr(t, 3);
        // Collections, arrays and delegates would print just a type name, so a count, sum, rank or
        // call result stands in for them. Floating-point values use the round-trip format, which
        // keeps differences in the last digits visible. The full expression is still evaluated,
        // with its exceptions and side effects.
        e = t switch
        {
            "List<S0>" => "(" + e + ").Count",
            "IShape" => "(" + e + ").Name",
            "int[]" or "S0[]" => "(" + e + ")?.Length",
            "int[,]" => "H.Grid(" + e + ")",
            "S0[,]" => "(" + e + ").Rank",
            "K0" => "(" + e + ")?.Score()",
            "float" or "double" => "(" + e + ").ToString(\"R\")",
            "Body" => "(" + e + ")?.Count",
            "List<int>" or "Dictionary<int, K0>" => "(" + e + ")?.Count",
            "long[]" => "H.SumL(" + e + ")",
            "double[]" => "H.SumD(" + e + ").ToString(\"R\")",
            "Func<int, int>" => "(" + e + ").Invoke(" + Expr("int", 1) + ")",
            _ => "(" + e + ")",
        };
        Line("log.Append(" + e + ").Append(' ');");
    }

    void Assign()
    {
        // Any type will do, but loop counters are left out because they are registered as not
        // assignable.
        var v = Var(null, assignable: true);
        if (v == null) { Log(); return; }
        var (name, type, _) = v.Value;
        if (Ints.Contains(type) && rng.Next(3) == 0)
        {
            string op = Pick(["+=", "-=", "*=", "^=", "|="]);
            string rhs = Expr(type, 2);
            // Compound assignment converts the result back to the variable's type, which makes it
            // legal for the narrow types too. A byte of 200 plus 100 gives 300: the plain form
            // stores 44, the checked one throws an OverflowException.
            Line(rng.Next(2) == 0 ? "checked { " + name + " " + op + " " + rhs + "; }" : name + " " + op + " " + rhs + ";");
            return;
        }
        if (type is "double" or "float" && rng.Next(2) == 0) { Line(name + " += " + Expr(type, 2) + ";"); return; }
        Line(name + " = " + Expr(type, 3) + ";");
    }

    void StructStatement()
    {
        if (rng.Next(3) == 0)
        {
            // A case whose variable is not in scope fails its guard, and control goes on to the S0
            // statements below.
            switch (rng.Next(4))
            {
                case 0 when Var("Holder", true) is { } h: Line(h.Name + ".In.A += " + Expr("int", 2) + "; " + h.Name + ".B.W = " + Expr("int", 1) + ";"); return;
                case 1 when Var("List<S0>", true) is { } l: Line(l.Name + ".Add(" + Expr("S0", 2) + ");"); return;
                // The ref local is another name for the variable, so adding to H through it
                // changes the Box2 itself.
                case 2 when Var("Box2", true) is { } b: Line("ref Box2 r" + counter + " = ref " + b.Name + "; r" + counter++ + ".H += " + Expr("int", 1) + ";"); return;
                // The array holds two copies made before the loop, so changing the variable does
                // not alter the values walked. Starting at 5, A becomes 10 and then 15.
                case 3 when Var("S0", true) is { } s2: Line("foreach (var x" + counter + " in new[] { " + s2.Name + ", " + s2.Name + " }) " + s2.Name + ".A += x" + counter++ + ".A & 15;"); return;
            }
        }
        var s = Var("S0", assignable: true);
        // Without an assignable S0 in scope, one is declared instead, so later statements have
        // something to work on.
        if (s == null) { Declare("S0"); return; }
        string n = s.Value.Name;
        switch (rng.Next(6))
        {
            case 0: Line(n + ".Bump(" + Expr("int", 2) + ");"); break;
            // Passes the variable by reference, so the additions and doubling made in the helper
            // remain after the call.
            case 1: Line("H.ByRef(ref " + n + ", " + Expr("int", 2) + ");"); break;
            case 2: Line(n + ".A = " + Expr("int", 2) + ";"); break;
            case 3: Line(n + ".B += " + Expr("double", 2) + ";"); break;
            // Logs the helper's result and then the variable's own A, which must be unchanged
            // because the helper adds to its copy.
            case 4: Line("log.Append(H.ByVal(" + n + ", " + Expr("int", 1) + ")).Append(' ').Append(" + n + ".A).Append(' ');"); break;
            default: Line(n + " = new S0(" + Expr("int", 2) + ", " + Expr("double", 1) + ");"); break;
        }
    }

    void ArrayStatement()
    {
        // Indexes run from 0 to 3 while arrays may be shorter, down to length zero, so these
        // statements can throw an IndexOutOfRangeException. A missing variable of the wanted type
        // leads to the default, which declares an array.
        switch (rng.Next(5))
        {
            case 0 when Var("int[]", true) is { } a: Line(a.Name + "[" + Index() + "] = " + Expr("int", 2) + ";"); break;
            case 1 when Var("int[,]", true) is { } g: Line(g.Name + "[" + Index() + ", " + Index() + "] += " + Expr("int", 2) + ";"); break;
            // Array elements are variables, so this updates the struct in place and not a copy of
            // it.
            case 2 when Var("S0[]", true) is { } sa: Line(sa.Name + "[" + Index() + "].A += " + Expr("int", 2) + ";"); break;
            case 3 when Var("S0[,]", true) is { } sg: Line(sg.Name + "[" + Index() + ", " + Index() + "].B = " + Expr("double", 2) + ";"); break;
            // Stores a copy; later changes to the local do not reach the element.
            case 4 when Var("S0[]", true) is { } sb2 && Var("S0", false) is { } sv: Line(sb2.Name + "[" + Index() + "] = " + sv.Name + ";"); break;
            default: Declare(Pick(["int[]", "int[,]", "S0[]", "S0[,]"])); break;
        }
    }

    void NullableOrObject()
    {
        switch (rng.Next(5))
        {
            case 0 when Var("int?", true) is { } n: Line(n.Name + " = " + Expr("bool", 1) + " ? " + Expr("int", 2) + " : null;"); break;
            // The right side is evaluated only when the variable is null, so whatever it throws
            // depends on the current state.
            case 1 when Var("S0?", true) is { } ns: Line(ns.Name + " ??= new S0(" + Expr("int", 2) + ", 1.5);"); break;
            case 2 when Var("K0", true) is { } k: Line(k.Name + " = " + Expr("bool", 1) + " ? new K0(" + Expr("int", 1) + ") : new K1(" + Expr("int", 1) + ");"); break;
            // The mask keeps the month from 1 to 8, so the constructor accepts it for any int: -1
            // & 7 is 7, which gives month 8.
            case 3 when Var("DateTime?", true) is { } d: Line(d.Name + " ??= new DateTime(2020, 1 + (" + Expr("int", 1) + " & 7), 3);"); break;
            case 4 when Var("Vector2", true) is { } v: Line(v.Name + ".X += " + Expr("float", 2) + ";"); break;
            default: Declare(Pick(["int?", "S0?", "K0", "DateTime?", "Vector2"])); break;
        }
    }

    void Loop(int depth)
    {
        loopDepth++;
        string i = "i" + counter++;
        int bound = rng.Next(0, 5);
        // Nested statements may read the counter but not assign it. It is registered before Nested
        // is called so that the inner Block can see it.
        vars.Add((i, "int", false));
        // With a bound of 3 the bodies see 0, 1, 2 in the for loop, 1, 2, 3 in the while loop and
        // 3, 2, 1 in the do loop. A bound of 0 skips the first two, but the do body still runs
        // once and ends when the counter reaches -1.
        switch (rng.Next(3))
        {
            case 0: Nested("for (int " + i + " = 0; " + i + " < " + bound + "; " + i + "++)", depth); break;
            case 1:
                Line("int " + i + " = 0;");
                Nested("while (" + i + "++ < " + bound + ")", depth);
                break;
            default:
                Line("int " + i + " = " + bound + ";");
                Nested("do", depth);
                Line("while (--" + i + " > 0);");
                break;
        }
        // In the while and do forms the C# variable lives on after the loop, yet later expressions
        // are no longer offered it.
        vars.RemoveAll(v => v.Name == i);
        loopDepth--;
    }

    void Switch(int depth)
    {
        // The mask leaves 0 to 3, so each of the three sections can be reached, the default one by
        // 3 alone.
        Line("switch ((" + Expr("int", 2) + ") & 3)");
        Line("{");
        indent++;
        foreach (var label in new[] { "case 0:", "case 1: case 2:", "default:" })
        {
            Line(label);
            Line("{");
            indent++;
            Block(rng.Next(1, 3), depth + 1);
            // C# does not let control fall out of a section, so each one needs its own break after
            // the random statements.
            Line("break;");
            indent--;
            Line("}");
        }
        indent--;
        Line("}");
    }

    void Try(int depth)
    {
        // Stays raised until the catch and finally blocks are written, so a try nested in one of
        // those counts against the limit as well.
        tryDepth++;
        Nested("try", depth, rng.Next(2, 5));
        int catches = rng.Next(0, 3);
        // Shuffles the four kinds and takes the first few, so no kind appears twice in one try.
        // Their order is free because the general Exception clause has a filter; without one, the
        // compiler would reject a more specific clause after it.
        var kinds = Enumerable.Range(0, 4).OrderBy(_ => rng.Next()).Take(catches).ToList();
        for (int c = 0; c < catches; c++)
        {
            string e = "e" + counter++;
            // Filters write to the log while a handler is being sought, before inner finally
            // blocks run, so the log records that order. Note returns true for texts longer than
            // three characters: the overflow filter accepts at once, while the last one logs a
            // name such as FormatException and then declines it. A message must have three
            // characters to pass the InvalidOperationException filter, so t12 passes and t9 does
            // not.
            var head = kinds[c] switch
            {
                0 => "catch (DivideByZeroException)",
                1 => "catch (OverflowException " + e + ") when (H.Note(log, \"filter\") || " + e + ".Message.Length > 0)",
                2 => "catch (InvalidOperationException " + e + ") when (" + e + ".Message.Length > 2)",
                _ => "catch (Exception " + e + ") when (!H.Note(log, " + e + ".GetType().Name))",
            };
            Line(head);
            Line("{");
            indent++;
            // The number is the clause's position in this try, not its kind.
            Line("log.Append(\"caught" + c + " \");");
            Block(rng.Next(0, 2), depth + 1);
            indent--;
            Line("}");
        }
        // A try with no catch must have a finally to compile, so the draw counts only when a catch
        // is present.
        if (catches == 0 || rng.Next(2) == 0)
        {
            Line("finally");
            Line("{");
            indent++;
            Line("log.Append(\"finally \");");
            Block(rng.Next(0, 2), depth + 1);
            indent--;
            Line("}");
        }
        tryDepth--;
    }

    // ---- expressions ----

    string Index() => "(" + Expr("int", 1) + ") & 3";

    /// <summary>
    /// Returns the text of an expression of exactly the given type, made so that it can stand as an
    /// operand; callers add brackets before using a member or a cast on it.
    /// </summary>
    string Expr(string type, int depth)
    {
        // Ends the recursion when the depth is used up. The one in four chance before that keeps
        // trees uneven and their text short.
        if (depth <= 0 || rng.Next(4) == 0) return Leaf(type);
        if (ShapeExpr(type, depth) is { } shaped) return shaped;
        switch (type)
        {
            case "int":
            case "long":
            case "uint":
            case "ulong":
                return IntExpr(type, depth);
            case "short":
            case "ushort":
            case "byte":
            case "sbyte":
                // The first form throws when the int does not fit. The second computes as int and
                // casts back, so bytes 200 + 200 give 400 and then 144. Inside an enclosing
                // checked expression, the plain casts throw as well.
                return rng.Next(3) switch
                {
                    0 => "checked((" + type + ")(" + NC(Expr("int", depth - 1)) + "))",
                    1 => "(" + type + ")(" + NC(Expr(type, depth - 1)) + " " + Pick(["+", "-", "*", "&", "|"]) + " " + Expr(type, depth - 1) + ")",
                    _ => "(" + type + ")(" + NC(Expr("int", depth - 1)) + ")",
                };
            case "float":
            case "double":
                // Division and remainder by zero yield infinity or NaN here and do not throw. Abs
                // keeps Sqrt away from negative input, so a NaN from that arm comes from a NaN
                // operand.
                return rng.Next(6) switch
                {
                    0 => "(" + NC(Expr(type, depth - 1)) + " " + Pick(["+", "-", "*", "/"]) + " " + Expr(type, depth - 1) + ")",
                    1 => "(" + type + ")(" + NC(Expr(Pick(Ints), depth - 1)) + ")",
                    2 => "(" + type + ")Math.Sqrt(Math.Abs((double)" + Expr(type, depth - 1) + "))",
                    3 => type == "float" ? "H.Len(" + Expr("Vector2", depth - 1) + ")" : "(" + Expr("S0", depth - 1) + ").B",
                    4 => "H.Pick(" + Expr("bool", depth - 1) + ", " + Expr(type, depth - 1) + ", " + Expr(type, depth - 1) + ")",
                    _ => "(" + NC(Expr(type, depth - 1)) + " % " + Expr(type, depth - 1) + ")",
                };
            case "bool":
                // The type test works on a boxed value. A nullable S0 without a value boxes to
                // null and fails each test, while one with a value boxes as a plain S0.
                return rng.Next(7) switch
                {
                    0 => Compare(depth),
                    1 => "(" + Expr("bool", depth - 1) + " " + Pick(["&&", "||", "^", "&"]) + " " + Expr("bool", depth - 1) + ")",
                    2 => "!" + Expr("bool", depth - 1),
                    3 => "(" + Expr("int?", depth - 1) + ").HasValue",
                    4 => "((object)" + Expr(Pick(["int", "E0", "S0", "long", "S0?"]), depth - 1) + " is " + Pick(["int", "E0", "S0", "long", "ValueType"]) + ")",
                    5 => "(" + Expr("E0", depth - 1) + " " + Pick(["==", "!=", "<"]) + " E0." + Pick(["A", "B", "C", "D"]) + ")",
                    _ => "(" + Expr("S0?", depth - 1) + ").HasValue",
                };
            case "S0":
                return rng.Next(3) switch
                {
                    0 => "new S0(" + Expr("int", depth - 1) + ", " + Expr("double", depth - 1) + ")",
                    1 => "(" + Expr("S0?", depth - 1) + ").GetValueOrDefault()",
                    _ => "H.Pick(" + Expr("bool", depth - 1) + ", " + Expr("S0", depth - 1) + ", " + Expr("S0", depth - 1) + ")",
                };
            // Null travels through: a K0 whose Opt is null gives null, and adding an int to null
            // stays null.
            case "int?":
                return rng.Next(3) switch
                {
                    0 => "(" + Expr("bool", depth - 1) + " ? " + Expr("int", depth - 1) + " : (int?)null)",
                    1 => "(" + Expr("K0", depth - 1) + ")?.Opt",
                    _ => "(" + Expr("int?", depth - 1) + " + " + Expr("int", depth - 1) + ")",
                };
            case "S0?":
                return "(" + Expr("bool", depth - 1) + " ? new S0(" + Expr("int", depth - 1) + ", 2) : (S0?)null)";
            case "Vector2":
                return rng.Next(2) == 0
                    ? "new Vector2(" + Expr("float", depth - 1) + ", " + Expr("float", depth - 1) + ")"
                    : "(" + Expr("Vector2", depth - 1) + " " + Pick(["+", "-", "*"]) + " " + Expr("Vector2", depth - 1) + ")";
            // The mask gives 0 to 7, which includes values that have no name in E0, such as 1;
            // these print as numbers.
            case "E0": return "(E0)(" + NC(Expr("int", depth - 1)) + " & 7)";
            case "E1": return "(E1)(" + NC(Expr("byte", depth - 1)) + ")";
            case "int[]":
                return rng.Next(2) == 0 ? "new int[] { " + Expr("int", depth - 1) + ", " + Expr("int", depth - 1) + ", 3 }" : "(" + Expr("K0", depth - 1) + ").Data";
            case "int[,]": return "new int[2, 3] { { " + Expr("int", depth - 1) + ", 1, 2 }, { 3, " + Expr("int", depth - 1) + ", 5 } }";
            case "S0[]": return "new S0[] { " + Expr("S0", depth - 1) + ", default, new S0(1, 2) }";
            // Each side has a length from 1 to 3, while index expressions reach 3.
            case "S0[,]": return "new S0[" + rng.Next(1, 4) + ", " + rng.Next(1, 4) + "]";
            case "K0": return rng.Next(2) == 0 ? "new K0(" + Expr("int", depth - 1) + ")" : "new K1(" + Expr("int", depth - 1) + ")";
            // The day lies between 1 and 16, so the date is valid for any int.
            case "DateTime?": return "(" + Expr("bool", depth - 1) + " ? new DateTime(2021, 2, 1 + (" + Expr("int", depth - 1) + " & 15)) : (DateTime?)null)";
            case "S1<int>": return "new S1<int>(" + Expr("int", depth - 1) + ", " + Expr("int", depth - 1) + ")";
            case "S1<S0>": return "new S1<S0>(" + Expr("S0", depth - 1) + ", " + Expr("int", depth - 1) + ")";
            case "KeyValuePair<int, string>": return "new KeyValuePair<int, string>(" + Expr("int", depth - 1) + ", \"k\" + " + Expr("int", depth - 1) + ")";
            case "Box2": return rng.Next(2) == 0 ? "new Box2(" + Expr("int", depth - 1) + ", " + Expr("int", depth - 1) + ")" : "(" + Expr("Box2", depth - 1) + ").Grow(" + Expr("int", depth - 1) + ")";
            // Member access binds tighter than the cast, so for a text ending in Grow the call
            // runs first and its result is boxed.
            case "IShape": return rng.Next(2) == 0 ? "(IShape)new Disk(" + Expr("int", depth - 1) + ")" : "(IShape)" + Expr("Box2", depth - 1);
            case "Holder": return "new Holder { In = " + Expr("S0", depth - 1) + ", B = " + Expr("Box2", depth - 1) + ", N = " + Expr("int", depth - 1) + " }";
            case "string": return rng.Next(2) == 0 ? "H.Text(" + Expr("int", depth - 1) + ")" : "(" + Expr("IShape", depth - 1) + ").Name";
            case "List<S0>": return "new List<S0> { " + Expr("S0", depth - 1) + ", new S0(" + Expr("int", depth - 1) + ", 1) }";
        }
        // Reached for a type that has no arm above.
        return Leaf(type);
    }

    // The compiler folds constant operands (and rejects what overflows): an operation on constants reads one through a call.
    static readonly System.Text.RegularExpressions.Regex NotConstant = new(@"\b[vi]\d+\b|H\.|new |\?\?|\)\.");
    /// <summary>
    /// Leaves the text alone if it contains a variable, a call on H, an object creation or another
    /// sign of a run-time value. Otherwise it goes through the generic identity call: int.MaxValue
    /// becomes H.V(int.MaxValue), so adding 1 wraps when run instead of failing to compile.
    /// </summary>
    static string NC(string e) => NotConstant.IsMatch(e) ? e : "H.V(" + e + ")";

    string Compare(int depth)
    {
        // Both sides share one type, because C# has no comparison between, for example, a ulong
        // and a long variable.
        var t = Pick(Numbers);
        return "(" + Expr(t, depth - 1) + " " + Pick(["<", "<=", ">", ">=", "==", "!="]) + " " + Expr(t, depth - 1) + ")";
    }

    string IntExpr(string type, int depth)
    {
        string Sub() => Expr(type, depth - 1);
        switch (rng.Next(12))
        {
            case 0: case 1: return "(" + NC(Sub()) + " " + Pick(["+", "-", "*", "&", "|", "^"]) + " " + Sub() + ")";
            // Both sides go through NC, as a literal zero divisor does not compile. At run time, a
            // zero divisor throws a DivideByZeroException, and int.MinValue / -1 throws an
            // OverflowException.
            case 2: return "(" + NC(Sub()) + " " + Pick(["/", "%"]) + " " + NC(Sub()) + ")";
            case 3: return "checked(" + NC(Sub()) + " " + Pick(["+", "-", "*"]) + " " + Sub() + ")";
            // For int and uint only the low five bits of the count matter, so 40 shifts by 8; long
            // and ulong use all six.
            case 4: return "(" + NC(Sub()) + " " + Pick(["<<", ">>", ">>>"]) + " (" + Expr("int", depth - 1) + " & 63))";
            // Throws an OverflowException when the value does not fit, NaN included.
            case 5: return "checked((" + type + ")(" + NC(Expr(Pick(Numbers), depth - 1)) + "))";
            // The explicit keyword matters when this text ends up inside a checked expression,
            // which would otherwise apply to the cast. A long of 4294967296 cast to int then gives
            // 0.
            case 6: return "unchecked((" + type + ")(" + NC(Expr(Pick(Numbers), depth - 1)) + "))";
            case 7: return "(" + Expr("bool", depth - 1) + " ? " + Sub() + " : " + Sub() + ")";
            // For another type the guard fails and the default arm is used, so uint, which has no
            // case of its own, takes it for draws 8 to 11.
            case 8 when type == "int":
                return rng.Next(15) switch
                {
                    0 => "(" + Expr("S0", depth - 1) + ").Sum()",
                    1 => "H.ByVal(" + Expr("S0", depth - 1) + ", " + Expr("int", depth - 1) + ")",
                    2 => "(" + Expr("K0", depth - 1) + ").Score()",
                    3 => "(" + Expr("int[]", depth - 1) + ")[" + Index() + "]",
                    4 => "(" + Expr("int?", depth - 1) + " ?? " + Expr("int", depth - 1) + ")",
                    5 => "(int)" + Expr("E0", depth - 1),
                    6 => "H.AreaOf(" + Expr(Pick(["Box2", "IShape"]), depth - 1) + ")",
                    7 => "H.SumIn(" + Expr("S0", depth - 1) + ")",
                    8 => "H.Closure(" + Expr("int", depth - 1) + ")",
                    9 => "H.Words(" + Expr("string", depth - 1) + ")",
                    10 => "H.Retry(" + Expr("int", depth - 1) + ")",
                    11 => "H.Rethrow(" + Expr("int", depth - 1) + ")",
                    12 => "(int)H.Nest(" + Expr("Holder", depth - 1) + ", " + Expr("int", depth - 1) + ")",
                    13 => "H.ListSum(" + Expr("List<S0>", depth - 1) + ")",
                    _ => "H.Tuple(" + Expr("int", depth - 1) + ", " + Expr("int", depth - 1) + ")",
                };
            case 9 when type == "long":
                return rng.Next(3) switch
                {
                    0 => "H.Twice(" + Expr(Pick(["S1<int>", "S1<S0>"]), depth - 1) + ")",
                    1 => "(" + Expr("S0", depth - 1) + ").C",
                    _ => "(long)(" + Expr("KeyValuePair<int, string>", depth - 1) + ").Key",
                };
            // Mix masks its second argument with 3, so it makes at most three passes whatever the
            // uint is.
            case 10 when type == "ulong": return "H.Mix(" + Expr("ulong", depth - 1) + ", " + Expr("uint", depth - 1) + ")";
            // A negative int cast to an unsigned type wraps, so -1 as ulong is ulong.MaxValue,
            // unless an enclosing checked expression makes the cast throw.
            default: return "(" + type + ")(" + NC(Expr("int", depth - 1)) + ")";
        }
    }

    string Leaf(string type)
    {
        // Two times in three a variable of the type is used if one is in scope, loop counters
        // included. Otherwise, a literal is written.
        if (rng.Next(3) != 0 && Var(type, false) is { } v) return v.Name;
        // Each text carries its own type, through a suffix or a cast, so that type inference in
        // the generic helpers and member access on nullables work. Many values sit at the edge of
        // a range: 46341 squared is 2147488281, just above int.MaxValue, so squaring it as an int
        // wraps.
        return type switch
        {
            "int" => Pick(["0", "1", "-1", "7", "-13", "255", "1000", "int.MaxValue", "int.MinValue", "46341"]),
            "long" => Pick(["0L", "1L", "-5L", "4294967296L", "long.MaxValue", "long.MinValue", "-3037000500L"]),
            "uint" => Pick(["0u", "1u", "3u", "4000000000u", "uint.MaxValue", "65536u"]),
            "ulong" => Pick(["0ul", "2ul", "18000000000000000000ul", "ulong.MaxValue", "4294967296ul"]),
            "short" => Pick(["(short)0", "(short)-7", "short.MaxValue", "short.MinValue", "(short)300"]),
            "ushort" => Pick(["(ushort)0", "(ushort)9", "ushort.MaxValue", "(ushort)40000"]),
            "byte" => Pick(["(byte)0", "(byte)1", "(byte)200", "byte.MaxValue"]),
            "sbyte" => Pick(["(sbyte)0", "(sbyte)-100", "sbyte.MaxValue", "sbyte.MinValue"]),
            "float" => Pick(["0f", "1.5f", "-2.25f", "1e30f", "float.NaN", "0.1f", "-0f"]),
            "double" => Pick(["0.0", "2.5", "-1e-3", "1e300", "double.NaN", "double.PositiveInfinity", "0.1"]),
            "bool" => Pick(["true", "false"]),
            "S0" => Pick(["default(S0)", "new S0(2, 0.5)", "new S0(-3, 4)"]),
            "int?" => Pick(["(int?)null", "(int?)4", "(int?)-1"]),
            "S0?" => Pick(["(S0?)null", "(S0?)new S0(5, 1)"]),
            "Vector2" => Pick(["Vector2.Zero", "new Vector2(1.5f, -2)", "Vector2.One"]),
            "E0" => "E0." + Pick(["A", "B", "C", "D"]),
            "E1" => "E1." + Pick(["X", "Y", "Z"]),
            "int[]" => Pick(["new int[3]", "new int[] { 4, 5, 6, 7 }", "new int[0]"]),
            "int[,]" => "new int[2, 2]",
            "S0[]" => Pick(["new S0[3]", "new S0[4]"]),
            "S0[,]" => "new S0[2, 2]",
            "K0" => Pick(["new K0(3)", "new K1(6)", "new K0(0)"]),
            "DateTime?" => Pick(["(DateTime?)null", "(DateTime?)new DateTime(2019, 5, 6)"]),
            "S1<int>" => "new S1<int>(3, 4)",
            "S1<S0>" => "new S1<S0>(new S0(1, 1), 2)",
            "KeyValuePair<int, string>" => "new KeyValuePair<int, string>(9, \"nine\")",
            "Box2" => Pick(["new Box2(2, 3)", "default(Box2)"]),
            "IShape" => Pick(["(IShape)new Disk(3)", "(IShape)new Box2(1, 4)"]),
            "Holder" => "default(Holder)",
            "string" => Pick(["\"one\"", "\"\"", "\"two\""]),
            "List<S0>" => "new List<S0>()",
            _ => ShapeLeaf(type) ?? "default(" + type + ")",
        };
    }

    (string Name, string Type, bool Assignable)? Var(string? type, bool assignable)
    {
        // A null type matches any variable. Asking for assignable ones leaves out loop counters;
        // otherwise they are offered too.
        var fit = vars.Where(v => (type == null || v.Type == type) && (!assignable || v.Assignable)).ToList();
        // Returns without a draw, so callers can fall back on a declaration or a literal.
        if (fit.Count == 0) return null;
        return fit[rng.Next(fit.Count)];
    }

    /// <summary>
    /// Callers build the whole array first, so expressions inside the options are drawn from the
    /// random source even when they are not picked. The array must not be empty.
    /// </summary>
    string Pick(string[] options) => options[rng.Next(options.Length)];

    void Line(string s)
    {
        // The extra four spaces set each line inside the Cases class: a method header at level 0
        // gets four, its body eight.
        sb.Append(' ', 4 + indent * 4).AppendLine(s);
    }
}
