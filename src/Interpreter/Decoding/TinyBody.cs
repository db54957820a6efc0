using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// The body of a method that is one value, maybe followed by a few operations with constants or arguments, none
/// of which can throw: a constant (<c>Legs() =&gt; 4</c>), an argument or a field of 'this' (a getter), or
/// <c>x =&gt; x * 3 + 1</c>. Call sites (direct, virtual after the receiver's type is known, and through a delegate)
/// compute it in place without a frame; nothing can observe the difference, as the body cannot throw or call.
/// </summary>
internal sealed class TinyBody
{
    enum Start : byte { Void, Const, Arg, Field }

    /// <summary>One operation on the running value: with argument Arg (or the constant K when Arg is -1), or unary.</summary>
    readonly struct Step(Op op, int arg, long k, int aux)
    {
        public readonly Op Op = op;
        public readonly int Arg = arg;
        public readonly long K = k;
        public readonly int Aux = aux;
    }

    const int MaxInstructions = 16;

    readonly Start start;
    readonly Value constant;
    readonly int index;
    readonly Step[] steps;
    /// <summary>The body leaves a value (the call site's result).</summary>
    public readonly bool Returns;

    TinyBody(Start start, Value constant, int index, Step[] steps)
    {
        this.start = start;
        this.constant = constant;
        this.index = index;
        this.steps = steps;
        Returns = start != Start.Void;
    }

    // A value on the symbolic stack: a leaf (constant or argument) or the running value with its steps.
    sealed record Sym(Start Start, Value Constant, int Index, List<Step>? Steps);

    /// <summary>The tiny form of a decoded, not yet fused body, or null when it is anything else.</summary>
    public static TinyBody? Match(ScriptMethod m, Instr[] code)
    {
        var stack = new List<Sym>();
        var locals = new Dictionary<int, Sym>();
        int pc = 0;
        for (int n = 0; n < MaxInstructions && pc < code.Length; n++)
        {
            var c = code[pc++];
            switch (c.Op)
            {
                case Op.Nop: break;
                case Op.LdcI or Op.LdcR: stack.Add(new Sym(Start.Const, new Value { L = c.L }, 0, null)); break;
                case Op.LdNull: stack.Add(new Sym(Start.Const, default, 0, null)); break;
                case Op.LdStr: stack.Add(new Sym(Start.Const, new Value { O = c.O }, 0, null)); break;
                case Op.LdLoc:
                    if (c.I < m.ArgCount) stack.Add(new Sym(Start.Arg, default, c.I, null));
                    else if (locals.TryGetValue(c.I, out var held) && (held.Steps == null || stack.Count == 0))
                        stack.Add(held.Steps == null ? held : held with { Steps = [.. held.Steps] });
                    else return null;
                    break;
                // Debug builds keep the result in a local and branch to the return.
                case Op.StLoc when c.I >= m.ArgCount && stack.Count > 0:
                    locals[c.I] = stack[^1];
                    stack.RemoveAt(stack.Count - 1);
                    break;
                case Op.Br when c.I >= pc: pc = c.I; break;
                // A field of this object: the receiver of a virtual call or a delegate's target is never null here,
                // and Run checks it is a script object before it reads.
                case Op.LdFld when !m.IsStatic && !m.DeclaringType.IsValueType && stack.Count == 1
                                   && stack[0] is { Start: Start.Arg, Index: 0, Steps: null }:
                    stack[0] = new Sym(Start.Field, default, c.I, []);
                    break;
                case Op.Ret when m.ReturnsValue && stack.Count == 1:
                    {
                        var r = stack[0];
                        return new TinyBody(r.Start, r.Constant, r.Index, [.. r.Steps ?? []]);
                    }
                case Op.RetVoid when !m.ReturnsValue && stack.Count == 0:
                    return new TinyBody(Start.Void, default, 0, []);
                default:
                    if (Binary(c.Op) && stack.Count == 2 && stack[1].Steps == null && stack[1].Start != Start.Field
                        && stack[1].Constant.O == null)
                    {
                        var y = stack[1];
                        stack.RemoveAt(1);
                        var run = Running(stack, 0);
                        if (run == null) return null;
                        run.Steps!.Add(new Step(c.Op, y.Start == Start.Arg ? y.Index : -1, y.Constant.L, 0));
                        break;
                    }
                    if (Unary(c.Op, c) && stack.Count == 1)
                    {
                        var run = Running(stack, 0);
                        if (run == null) return null;
                        run.Steps!.Add(new Step(c.Op, -1, c.L, c.I));
                        break;
                    }
                    return null;
            }
        }
        return null;
    }

    /// <summary>The entry at i as a running value that operations can follow (a string constant cannot).</summary>
    static Sym? Running(List<Sym> stack, int i)
    {
        var s = stack[i];
        if (s.Steps != null) return s;
        if (s.Constant.O != null) return null;
        return stack[i] = s with { Steps = [] };
    }

    static bool Binary(Op op) => op is Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4
        or Op.AddI8 or Op.SubI8 or Op.MulI8 or Op.ShlI8 or Op.ShrI8 or Op.ShrUnI8 or Op.And or Op.Or or Op.Xor
        or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.AddR4 or Op.SubR4 or Op.MulR4
        or Op.CeqI or Op.CgtI or Op.CltI or Op.CgtUnI4 or Op.CltUnI4;

    // Conversions from a checked-finite source (3) throw; every other conversion here cannot.
    static bool Unary(Op op, Instr c) => op is Op.NegI4 or Op.NegI8 or Op.Not or Op.NegR || op == Op.Conv && c.L != 3;

    /// <summary>
    /// Computes the body over the arguments at a0 (argument 0 replaced by self when a delegate's target stands
    /// for it) into dst. False, with nothing written, when a getter's receiver is not a script object with the
    /// field: the call then runs as usual and fails the way it would.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Run(ref Value a0, ref Value dst)
    {
        // A constant (the commonest tiny body) needs no call.
        if (start == Start.Const && steps.Length == 0)
        {
            Value.Copy(ref dst, in constant);
            return true;
        }
        return Run(ref a0, ref dst, false, null);
    }

    /// <inheritdoc cref="Run(ref Value, ref Value)"/>
    public bool RunOn(object? self, ref Value a0, ref Value dst) => Run(ref a0, ref dst, true, self);

    bool Run(ref Value a0, ref Value dst, bool hasSelf, object? self)
    {
        Value v;
        switch (start)
        {
            case Start.Void: return true;
            case Start.Const: v = constant; break;
            case Start.Arg: v = hasSelf && index == 0 ? new Value { O = self } : Unsafe.Add(ref a0, index); break;
            default:
                {
                    var f = (hasSelf ? self : a0.O) is ScriptObject so ? so.Fields : null;
                    if (f == null || (uint)index >= (uint)f.Length) return false;
                    v = f[index];
                    break;
                }
        }
        var st = steps;
        for (int i = 0; i < st.Length; i++)
        {
            ref readonly var s = ref st[i];
            long y = s.Arg < 0 ? s.K : s.Arg == 0 && hasSelf ? 0 : Unsafe.Add(ref a0, s.Arg).L;
            v.L = Apply(s, v.L, y);
        }
        Value.Copy(ref dst, in v);
        return true;
    }

    // The same arithmetic as the interpreter's instructions of these names.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Apply(in Step s, long x, long y)
    {
        double dx = BitConverter.Int64BitsToDouble(x), dy = BitConverter.Int64BitsToDouble(y);
        return s.Op switch
        {
            Op.AddI4 => (int)x + (int)y,
            Op.SubI4 => (int)x - (int)y,
            Op.MulI4 => (int)x * (int)y,
            Op.ShlI4 => (int)x << (int)y,
            Op.ShrI4 => (int)x >> (int)y,
            Op.ShrUnI4 => (int)((uint)x >> (int)y),
            Op.AddI8 => x + y,
            Op.SubI8 => x - y,
            Op.MulI8 => x * y,
            Op.ShlI8 => x << (int)y,
            Op.ShrI8 => x >> (int)y,
            Op.ShrUnI8 => (long)((ulong)x >> (int)y),
            Op.And => x & y,
            Op.Or => x | y,
            Op.Xor => x ^ y,
            Op.AddR8 => BitConverter.DoubleToInt64Bits(dx + dy),
            Op.SubR8 => BitConverter.DoubleToInt64Bits(dx - dy),
            Op.MulR8 => BitConverter.DoubleToInt64Bits(dx * dy),
            Op.AddR4 => BitConverter.DoubleToInt64Bits((float)dx + (float)dy),
            Op.SubR4 => BitConverter.DoubleToInt64Bits((float)dx - (float)dy),
            Op.MulR4 => BitConverter.DoubleToInt64Bits((float)dx * (float)dy),
            Op.CeqI => x == y ? 1 : 0,
            Op.CgtI => x > y ? 1 : 0,
            Op.CltI => x < y ? 1 : 0,
            Op.CgtUnI4 => (uint)x > (uint)y ? 1 : 0,
            Op.CltUnI4 => (uint)x < (uint)y ? 1 : 0,
            Op.NegI4 => -(int)x,
            Op.NegI8 => -x,
            Op.Not => ~x,
            Op.NegR => BitConverter.DoubleToInt64Bits(-dx),
            Op.Conv => Arith.Conv(x, (Mk)s.Aux, (int)s.K),
            _ => throw new InvalidOperationException("not a tiny-body operation: " + s.Op),
        };
    }
}
