/*
 * Supplies the module that the fuzzer damages and the methods it calls in it. The public static
 * methods of Targets take no arguments and do a small fixed amount of work, so undamaged they end
 * quickly. The fuzzer finds them by reflection, so a new method of that shape joins in without
 * being registered.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Kesto.Fuzz;

// The module that gets mutated: small methods touching most parts of the interpreter.
public static class Targets
{
    public static int Arith() { int s = 0; for (int i = 0; i < 100; i++) s += i * 7 % 13; return s; }
    public static string Text() { var sb = new StringBuilder(); for (int i = 0; i < 5; i++) sb.Append(i).Append(','); return sb.ToString() + $"{3.5:F1}"; }
    public static int Objects() { var l = new List<Cell>(); for (int i = 0; i < 10; i++) l.Add(new Cell(i)); return l.Sum(c => c.Value()); }
    /// <summary>
    /// Both calls go through the base type and reach Wide: 3 * 2 + 4 = 10.
    /// </summary>
    public static int Virtuals() { Cell c = new Wide(3); return c.Value() + c.Size; }
    public static string Exceptions() { try { throw new InvalidOperationException("x"); } catch (Exception e) { return e.Message; } finally { Cell.Count++; } }
    /// <summary>
    /// Assigning q copies the struct, so p keeps its Y and the result is 6 * 10 + 9 = 69.
    /// </summary>
    public static int Structs() { var p = new P(1, 2); p.X += 5; var q = p; q.Y = 9; return p.X * 10 + q.Y; }
    public static int Generic() { var d = new Dictionary<int, string>(); for (int i = 0; i < 8; i++) d[i] = "v" + i; return d.Count + d[3].Length; }
    public static int Delegates() { Func<int, int> f = x => x * 2; int acc = 0; for (int i = 0; i < 5; i++) acc = f(acc + i); return acc; }
    public static int Arrays() { var a = new[] { 5, 3, 1, 4 }; Array.Sort(a); return a[0] * 1000 + a[3]; }
    public static int Recursion() => Fact(10) % 1000;
    static int Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
}

public class Cell
{
    /// <summary>
    /// Raised by each construction and by Exceptions, but no target returns it, so results do not
    /// depend on call order.
    /// </summary>
    public static int Count;
    readonly int v;
    public Cell(int v) { this.v = v; Count++; }
    public virtual int Value() => v;
    public virtual int Size => 1;
}

public sealed class Wide : Cell
{
    public Wide(int v) : base(v) { }
    public override int Value() => base.Value() * 2;
    public override int Size => 4;
}

public struct P { public int X, Y; public P(int x, int y) { X = x; Y = y; } }
