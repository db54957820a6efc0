/*
 * Lets the interpreter serve delegates that have ref parameters, for shapes of one to four
 * parameters. A shape is a parameter count plus a bit mask of the ref positions, lowest bit for
 * the first parameter, and type names spell it as count x mask. RefThunks.For maps a shape to the
 * class whose Invoke carries the call; RefDelegates.For maps the same key to a delegate type of
 * the same signature. Each Invoke pushes its arguments in order, runs the call, then copies the
 * ref cells back to the caller's variables. The thunks declare no fields and work through what
 * Begin returns.
 */
namespace Kesto.Interpreter;

// Generated once: every by-ref pattern of up to four parameters, as actions and functions: the thunks, and the host
// delegate types that stand for script-declared delegate types of those shapes.
internal sealed class RefActionThunk1x1<T1> : DelegateThunk { public void Invoke(ref T1 a1) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Invoke(); a1 = Slots.As<T1>(r1[0]); } }
/// <summary>
/// A ref parameter cannot be stored in a heap object, so its value travels in a cell: Cell is built
/// from the incoming value, the call works on that cell, and Slots.As turns what element 0 holds
/// afterwards into T1. The caller's variable thus changes only once c.Invoke has returned, and
/// keeps its old value if c.Invoke throws. R comes last in the generic list, after the parameter
/// types.
/// </summary>
internal sealed class RefFuncThunk1x1<T1, R> : DelegateThunk { public R Invoke(ref T1 a1) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Invoke(); a1 = Slots.As<T1>(r1[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 1 of two parameters: a1 gets a cell and a copy back, while a2 is pushed as a plain value. A
/// new value that the callee assigns to its second parameter therefore does not reach the caller.
/// </summary>
internal sealed class RefActionThunk2x1<T1, T2> : DelegateThunk { public void Invoke(ref T1 a1, T2 a2) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Invoke(); a1 = Slots.As<T1>(r1[0]); } }
/// <summary>
/// The copy back has to stand between c.Invoke and the return: earlier the cell would still hold
/// the incoming value, and later the statement would not run. If Read threw, a1 would already have
/// been updated.
/// </summary>
internal sealed class RefFuncThunk2x1<T1, T2, R> : DelegateThunk { public R Invoke(ref T1 a1, T2 a2) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Invoke(); a1 = Slots.As<T1>(r1[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 2 is binary 10, the second parameter. The plain a1 is still pushed first, because the
/// pushes follow the parameter order and do not group the refs together; swapping them would hand
/// each argument to the wrong parameter.
/// </summary>
internal sealed class RefActionThunk2x2<T1, T2> : DelegateThunk { public void Invoke(T1 a1, ref T2 a2) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Invoke(); a2 = Slots.As<T2>(r2[0]); } }
internal sealed class RefFuncThunk2x2<T1, T2, R> : DelegateThunk { public R Invoke(T1 a1, ref T2 a2) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Invoke(); a2 = Slots.As<T2>(r2[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 3 is 1 + 2, so both parameters are refs. The copies back run in parameter order, after the
/// call. If a caller passes the same variable for both, the two copies land in one place and the
/// value from r2 is the one that stays.
/// </summary>
internal sealed class RefActionThunk2x3<T1, T2> : DelegateThunk { public void Invoke(ref T1 a1, ref T2 a2) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); } }
/// <summary>
/// The steps after the call depend on each other's success: if converting the first cell threw, a2
/// would keep its old value and no result would be read.
/// </summary>
internal sealed class RefFuncThunk2x3<T1, T2, R> : DelegateThunk { public R Invoke(ref T1 a1, ref T2 a2) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); return c.Read<R>(); } }
/// <summary>
/// A mask means nothing without its count: 2x1 and 3x1 both have mask 1, a ref in first place, and
/// differ only in how many plain values follow it.
/// </summary>
internal sealed class RefActionThunk3x1<T1, T2, T3> : DelegateThunk { public void Invoke(ref T1 a1, T2 a2, T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Push(a3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); } }
internal sealed class RefFuncThunk3x1<T1, T2, T3, R> : DelegateThunk { public R Invoke(ref T1 a1, T2 a2, T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Push(a3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 2 of three puts the ref between two plain values. A cell's local carries the number of its
/// parameter, not a running count, so r2 appears here without an r1.
/// </summary>
internal sealed class RefActionThunk3x2<T1, T2, T3> : DelegateThunk { public void Invoke(T1 a1, ref T2 a2, T3 a3) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Invoke(); a2 = Slots.As<T2>(r2[0]); } }
internal sealed class RefFuncThunk3x2<T1, T2, T3, R> : DelegateThunk { public R Invoke(T1 a1, ref T2 a2, T3 a3) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Invoke(); a2 = Slots.As<T2>(r2[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 3 of three is the 2x3 shape with one more plain value, pushed after both cells and left out
/// of the copies back.
/// </summary>
internal sealed class RefActionThunk3x3<T1, T2, T3> : DelegateThunk { public void Invoke(ref T1 a1, ref T2 a2, T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); } }
internal sealed class RefFuncThunk3x3<T1, T2, T3, R> : DelegateThunk { public R Invoke(ref T1 a1, ref T2 a2, T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 4 is binary 100, the third parameter alone. The value of the mask is 1 shifted left by the
/// parameter's zero-based position, here 1 &lt;&lt; 2.
/// </summary>
internal sealed class RefActionThunk3x4<T1, T2, T3> : DelegateThunk { public void Invoke(T1 a1, T2 a2, ref T3 a3) { var c = Begin(); c.Push(a1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk3x4<T1, T2, T3, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, ref T3 a3) { var c = Begin(); c.Push(a1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 5 is 1 + 4: the refs are first and third. The push of a2 has to stay between the two
/// PushRef calls to keep the argument positions.
/// </summary>
internal sealed class RefActionThunk3x5<T1, T2, T3> : DelegateThunk { public void Invoke(ref T1 a1, T2 a2, ref T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk3x5<T1, T2, T3, R> : DelegateThunk { public R Invoke(ref T1 a1, T2 a2, ref T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 6 is 2 + 4: the leading value is plain and the two refs follow it.
/// </summary>
internal sealed class RefActionThunk3x6<T1, T2, T3> : DelegateThunk { public void Invoke(T1 a1, ref T2 a2, ref T3 a3) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk3x6<T1, T2, T3, R> : DelegateThunk { public R Invoke(T1 a1, ref T2 a2, ref T3 a3) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 7 is 1 + 2 + 4, the highest for three parameters. In general n parameters have masks 1 to
/// 2^n - 1, which gives three a total of seven shapes, each as an action and a function.
/// </summary>
internal sealed class RefActionThunk3x7<T1, T2, T3> : DelegateThunk { public void Invoke(ref T1 a1, ref T2 a2, ref T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk3x7<T1, T2, T3, R> : DelegateThunk { public R Invoke(ref T1 a1, ref T2 a2, ref T3 a3) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// The four-parameter shapes start here and use masks 1 to 15. One ref in first place needs a
/// single cell, however many plain values come after it.
/// </summary>
internal sealed class RefActionThunk4x1<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, T2 a2, T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Push(a3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); } }
internal sealed class RefFuncThunk4x1<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, T2 a2, T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Push(a3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); return c.Read<R>(); } }
internal sealed class RefActionThunk4x2<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, ref T2 a2, T3 a3, T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Push(a4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); } }
/// <summary>
/// With R added, a function over four parameters has five type arguments, so this class and its
/// action twin differ in generic arity as well as in the final Read.
/// </summary>
internal sealed class RefFuncThunk4x2<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, ref T2 a2, T3 a3, T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Push(a4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 3 of four: the two cells go in first, then the two plain values, and only r1 and r2 are
/// read back.
/// </summary>
internal sealed class RefActionThunk4x3<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, ref T2 a2, T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); } }
internal sealed class RefFuncThunk4x3<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, ref T2 a2, T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 4 of four: the ref is third, so two plain pushes come before its cell and one after.
/// </summary>
internal sealed class RefActionThunk4x4<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, T2 a2, ref T3 a3, T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk4x4<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, ref T3 a3, T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 5 (1 + 4) of four makes refs and plain values alternate, starting with a ref.
/// </summary>
internal sealed class RefActionThunk4x5<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, T2 a2, ref T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk4x5<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, T2 a2, ref T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 6 (2 + 4) of four: the refs are the two middle parameters, with a plain value on either
/// side.
/// </summary>
internal sealed class RefActionThunk4x6<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, ref T2 a2, ref T3 a3, T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk4x6<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, ref T2 a2, ref T3 a3, T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 7 (1 + 2 + 4) leaves bit 3 clear, so a4 is the only parameter passed by value.
/// </summary>
internal sealed class RefActionThunk4x7<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, ref T2 a2, ref T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); } }
internal sealed class RefFuncThunk4x7<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, ref T2 a2, ref T3 a3, T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); c.Push(a4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 8 is 1 &lt;&lt; 3, the first to use the fourth bit: three plain values are pushed, then the
/// cell of a4.
/// </summary>
internal sealed class RefActionThunk4x8<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, T2 a2, T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x8<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 9 is 1 + 8: the refs are the outer two parameters, and both cells are read back only after
/// the single call.
/// </summary>
internal sealed class RefActionThunk4x9<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, T2 a2, T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x9<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, T2 a2, T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 10 is 2 + 8, binary 1010. Read from the right, the digits give plain, ref, plain, ref,
/// which is the order of the pushes.
/// </summary>
internal sealed class RefActionThunk4x10<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, ref T2 a2, T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x10<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, ref T2 a2, T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 11 is 1 + 2 + 8: the third parameter is the plain one, so there is no r3 and the copies
/// back skip from a2 to a4.
/// </summary>
internal sealed class RefActionThunk4x11<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, ref T2 a2, T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x11<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, ref T2 a2, T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); c.Push(a3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 12 is 4 + 8: two plain values, then two refs.
/// </summary>
internal sealed class RefActionThunk4x12<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x12<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 13 is 1 + 4 + 8: the second parameter is the plain one, pushed between the cells of a1 and
/// a3.
/// </summary>
internal sealed class RefActionThunk4x13<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x13<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); c.Push(a2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 14 is 2 + 4 + 8: everything but the first parameter is by ref.
/// </summary>
internal sealed class RefActionThunk4x14<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, ref T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x14<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, ref T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); c.Push(a1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }
/// <summary>
/// Mask 15 sets all four bits, so nothing is pushed by value. When several refs name one variable,
/// the copy of the highest-numbered parameter among them is the last and stays.
/// </summary>
internal sealed class RefActionThunk4x15<T1, T2, T3, T4> : DelegateThunk { public void Invoke(ref T1 a1, ref T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); } }
internal sealed class RefFuncThunk4x15<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(ref T1 a1, ref T2 a2, ref T3 a3, ref T4 a4) { var c = Begin(); var r1 = Cell(a1); c.PushRef(r1); var r2 = Cell(a2); c.PushRef(r2); var r3 = Cell(a3); c.PushRef(r3); var r4 = Cell(a4); c.PushRef(r4); c.Invoke(); a1 = Slots.As<T1>(r1[0]); a2 = Slots.As<T2>(r2[0]); a3 = Slots.As<T3>(r3[0]); a4 = Slots.As<T4>(r4[0]); return c.Read<R>(); } }

/// <summary>The thunk classes of delegate shapes with by-ref parameters, by parameter count and the mask of by-ref positions.</summary>
internal static class RefThunks
{
    /// <summary>
    /// Returns an open generic class, which the caller must close before making an instance. The
    /// type arguments are the parameter types in order, a ref one given as its element type because
    /// a by-ref type cannot be a generic argument, then the return type if function is true. For
    /// example, void (ref int, string) is count 2, mask 1, and gives RefActionThunk2x1 to be closed
    /// over int and string. The result is null for mask 0, for a count outside 1 to 4, and for a
    /// mask with a bit beyond the count, such as count 2 with mask 4.
    /// </summary>
    public static Type? For(bool function, int count, int mask) => (function, count, mask) switch
    {
        (false, 1, 1) => typeof(RefActionThunk1x1<>),
        (true, 1, 1) => typeof(RefFuncThunk1x1<,>),
        (false, 2, 1) => typeof(RefActionThunk2x1<,>),
        (true, 2, 1) => typeof(RefFuncThunk2x1<,,>),
        (false, 2, 2) => typeof(RefActionThunk2x2<,>),
        (true, 2, 2) => typeof(RefFuncThunk2x2<,,>),
        (false, 2, 3) => typeof(RefActionThunk2x3<,>),
        (true, 2, 3) => typeof(RefFuncThunk2x3<,,>),
        (false, 3, 1) => typeof(RefActionThunk3x1<,,>),
        (true, 3, 1) => typeof(RefFuncThunk3x1<,,,>),
        (false, 3, 2) => typeof(RefActionThunk3x2<,,>),
        (true, 3, 2) => typeof(RefFuncThunk3x2<,,,>),
        (false, 3, 3) => typeof(RefActionThunk3x3<,,>),
        (true, 3, 3) => typeof(RefFuncThunk3x3<,,,>),
        (false, 3, 4) => typeof(RefActionThunk3x4<,,>),
        (true, 3, 4) => typeof(RefFuncThunk3x4<,,,>),
        (false, 3, 5) => typeof(RefActionThunk3x5<,,>),
        (true, 3, 5) => typeof(RefFuncThunk3x5<,,,>),
        (false, 3, 6) => typeof(RefActionThunk3x6<,,>),
        (true, 3, 6) => typeof(RefFuncThunk3x6<,,,>),
        (false, 3, 7) => typeof(RefActionThunk3x7<,,>),
        (true, 3, 7) => typeof(RefFuncThunk3x7<,,,>),
        (false, 4, 1) => typeof(RefActionThunk4x1<,,,>),
        (true, 4, 1) => typeof(RefFuncThunk4x1<,,,,>),
        (false, 4, 2) => typeof(RefActionThunk4x2<,,,>),
        (true, 4, 2) => typeof(RefFuncThunk4x2<,,,,>),
        (false, 4, 3) => typeof(RefActionThunk4x3<,,,>),
        (true, 4, 3) => typeof(RefFuncThunk4x3<,,,,>),
        (false, 4, 4) => typeof(RefActionThunk4x4<,,,>),
        (true, 4, 4) => typeof(RefFuncThunk4x4<,,,,>),
        (false, 4, 5) => typeof(RefActionThunk4x5<,,,>),
        (true, 4, 5) => typeof(RefFuncThunk4x5<,,,,>),
        (false, 4, 6) => typeof(RefActionThunk4x6<,,,>),
        (true, 4, 6) => typeof(RefFuncThunk4x6<,,,,>),
        (false, 4, 7) => typeof(RefActionThunk4x7<,,,>),
        (true, 4, 7) => typeof(RefFuncThunk4x7<,,,,>),
        (false, 4, 8) => typeof(RefActionThunk4x8<,,,>),
        (true, 4, 8) => typeof(RefFuncThunk4x8<,,,,>),
        (false, 4, 9) => typeof(RefActionThunk4x9<,,,>),
        (true, 4, 9) => typeof(RefFuncThunk4x9<,,,,>),
        (false, 4, 10) => typeof(RefActionThunk4x10<,,,>),
        (true, 4, 10) => typeof(RefFuncThunk4x10<,,,,>),
        (false, 4, 11) => typeof(RefActionThunk4x11<,,,>),
        (true, 4, 11) => typeof(RefFuncThunk4x11<,,,,>),
        (false, 4, 12) => typeof(RefActionThunk4x12<,,,>),
        (true, 4, 12) => typeof(RefFuncThunk4x12<,,,,>),
        (false, 4, 13) => typeof(RefActionThunk4x13<,,,>),
        (true, 4, 13) => typeof(RefFuncThunk4x13<,,,,>),
        (false, 4, 14) => typeof(RefActionThunk4x14<,,,>),
        (true, 4, 14) => typeof(RefFuncThunk4x14<,,,,>),
        (false, 4, 15) => typeof(RefActionThunk4x15<,,,>),
        (true, 4, 15) => typeof(RefFuncThunk4x15<,,,,>),
        _ => null,
    };
}

/// <summary>
/// Has the signature of RefActionThunk1x1.Invoke, so once both are closed over the same type a
/// delegate of this type can be bound to that method. The same pairing by suffix holds for the
/// delegates below. A change to a signature here has to be made in the matching thunk too, or the
/// two no longer fit.
/// </summary>
internal delegate void RefAction1x1<T1>(ref T1 a1);
/// <summary>
/// The function forms put R last, as the function thunks do, so one list of type arguments closes
/// both the delegate and its thunk.
/// </summary>
internal delegate R RefFunc1x1<T1, R>(ref T1 a1);
internal delegate void RefAction2x1<T1, T2>(ref T1 a1, T2 a2);
internal delegate R RefFunc2x1<T1, T2, R>(ref T1 a1, T2 a2);
/// <summary>
/// Position matters as much as the number of refs: 2x1 and 2x2 each have one, but a method that
/// fits one cannot be bound to the other.
/// </summary>
internal delegate void RefAction2x2<T1, T2>(T1 a1, ref T2 a2);
internal delegate R RefFunc2x2<T1, T2, R>(T1 a1, ref T2 a2);
internal delegate void RefAction2x3<T1, T2>(ref T1 a1, ref T2 a2);
internal delegate R RefFunc2x3<T1, T2, R>(ref T1 a1, ref T2 a2);
/// <summary>
/// Masks for three parameters run from here to 7; this one and the masks 2 and 4 have a single ref,
/// in first, second and third place.
/// </summary>
internal delegate void RefAction3x1<T1, T2, T3>(ref T1 a1, T2 a2, T3 a3);
internal delegate R RefFunc3x1<T1, T2, T3, R>(ref T1 a1, T2 a2, T3 a3);
internal delegate void RefAction3x2<T1, T2, T3>(T1 a1, ref T2 a2, T3 a3);
internal delegate R RefFunc3x2<T1, T2, T3, R>(T1 a1, ref T2 a2, T3 a3);
internal delegate void RefAction3x3<T1, T2, T3>(ref T1 a1, ref T2 a2, T3 a3);
internal delegate R RefFunc3x3<T1, T2, T3, R>(ref T1 a1, ref T2 a2, T3 a3);
/// <summary>
/// Mask 4 sets only bit 2, hence two plain parameters before the ref.
/// </summary>
internal delegate void RefAction3x4<T1, T2, T3>(T1 a1, T2 a2, ref T3 a3);
internal delegate R RefFunc3x4<T1, T2, T3, R>(T1 a1, T2 a2, ref T3 a3);
internal delegate void RefAction3x5<T1, T2, T3>(ref T1 a1, T2 a2, ref T3 a3);
internal delegate R RefFunc3x5<T1, T2, T3, R>(ref T1 a1, T2 a2, ref T3 a3);
/// <summary>
/// Mask 6 is 2 + 4, so the first parameter is the plain one.
/// </summary>
internal delegate void RefAction3x6<T1, T2, T3>(T1 a1, ref T2 a2, ref T3 a3);
internal delegate R RefFunc3x6<T1, T2, T3, R>(T1 a1, ref T2 a2, ref T3 a3);
internal delegate void RefAction3x7<T1, T2, T3>(ref T1 a1, ref T2 a2, ref T3 a3);
internal delegate R RefFunc3x7<T1, T2, T3, R>(ref T1 a1, ref T2 a2, ref T3 a3);
/// <summary>
/// With four parameters the mask has four bits, and the fourth parameter stays plain up to mask 7.
/// </summary>
internal delegate void RefAction4x1<T1, T2, T3, T4>(ref T1 a1, T2 a2, T3 a3, T4 a4);
internal delegate R RefFunc4x1<T1, T2, T3, T4, R>(ref T1 a1, T2 a2, T3 a3, T4 a4);
internal delegate void RefAction4x2<T1, T2, T3, T4>(T1 a1, ref T2 a2, T3 a3, T4 a4);
internal delegate R RefFunc4x2<T1, T2, T3, T4, R>(T1 a1, ref T2 a2, T3 a3, T4 a4);
internal delegate void RefAction4x3<T1, T2, T3, T4>(ref T1 a1, ref T2 a2, T3 a3, T4 a4);
internal delegate R RefFunc4x3<T1, T2, T3, T4, R>(ref T1 a1, ref T2 a2, T3 a3, T4 a4);
internal delegate void RefAction4x4<T1, T2, T3, T4>(T1 a1, T2 a2, ref T3 a3, T4 a4);
internal delegate R RefFunc4x4<T1, T2, T3, T4, R>(T1 a1, T2 a2, ref T3 a3, T4 a4);
/// <summary>
/// Mask 5 is 1 + 4: refs in first and third place.
/// </summary>
internal delegate void RefAction4x5<T1, T2, T3, T4>(ref T1 a1, T2 a2, ref T3 a3, T4 a4);
internal delegate R RefFunc4x5<T1, T2, T3, T4, R>(ref T1 a1, T2 a2, ref T3 a3, T4 a4);
internal delegate void RefAction4x6<T1, T2, T3, T4>(T1 a1, ref T2 a2, ref T3 a3, T4 a4);
internal delegate R RefFunc4x6<T1, T2, T3, T4, R>(T1 a1, ref T2 a2, ref T3 a3, T4 a4);
internal delegate void RefAction4x7<T1, T2, T3, T4>(ref T1 a1, ref T2 a2, ref T3 a3, T4 a4);
internal delegate R RefFunc4x7<T1, T2, T3, T4, R>(ref T1 a1, ref T2 a2, ref T3 a3, T4 a4);
/// <summary>
/// From mask 8 on, bit 3 is set and the last parameter is by ref in every shape; what is left after
/// subtracting 8 is the pattern of the first three.
/// </summary>
internal delegate void RefAction4x8<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, ref T4 a4);
internal delegate R RefFunc4x8<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, ref T4 a4);
internal delegate void RefAction4x9<T1, T2, T3, T4>(ref T1 a1, T2 a2, T3 a3, ref T4 a4);
internal delegate R RefFunc4x9<T1, T2, T3, T4, R>(ref T1 a1, T2 a2, T3 a3, ref T4 a4);
/// <summary>
/// Mask 10 less 8 leaves 2, so the second parameter is the other ref.
/// </summary>
internal delegate void RefAction4x10<T1, T2, T3, T4>(T1 a1, ref T2 a2, T3 a3, ref T4 a4);
internal delegate R RefFunc4x10<T1, T2, T3, T4, R>(T1 a1, ref T2 a2, T3 a3, ref T4 a4);
internal delegate void RefAction4x11<T1, T2, T3, T4>(ref T1 a1, ref T2 a2, T3 a3, ref T4 a4);
internal delegate R RefFunc4x11<T1, T2, T3, T4, R>(ref T1 a1, ref T2 a2, T3 a3, ref T4 a4);
internal delegate void RefAction4x12<T1, T2, T3, T4>(T1 a1, T2 a2, ref T3 a3, ref T4 a4);
internal delegate R RefFunc4x12<T1, T2, T3, T4, R>(T1 a1, T2 a2, ref T3 a3, ref T4 a4);
/// <summary>
/// Mask 13 less 8 leaves 5, that is 1 + 4: the second parameter is the only plain one.
/// </summary>
internal delegate void RefAction4x13<T1, T2, T3, T4>(ref T1 a1, T2 a2, ref T3 a3, ref T4 a4);
internal delegate R RefFunc4x13<T1, T2, T3, T4, R>(ref T1 a1, T2 a2, ref T3 a3, ref T4 a4);
internal delegate void RefAction4x14<T1, T2, T3, T4>(T1 a1, ref T2 a2, ref T3 a3, ref T4 a4);
internal delegate R RefFunc4x14<T1, T2, T3, T4, R>(T1 a1, ref T2 a2, ref T3 a3, ref T4 a4);
/// <summary>
/// Mask 15 is the upper end for four parameters; a longer delegate has no type here, and the lookup
/// below answers null for it.
/// </summary>
internal delegate void RefAction4x15<T1, T2, T3, T4>(ref T1 a1, ref T2 a2, ref T3 a3, ref T4 a4);
internal delegate R RefFunc4x15<T1, T2, T3, T4, R>(ref T1 a1, ref T2 a2, ref T3 a3, ref T4 a4);

/// <summary>
/// Lookup from a shape to the delegate type that has it, with the same keys as RefThunks: 26
/// patterns (1 + 3 + 7 + 15), each as action and function. Adding a shape takes four matching
/// pieces: a thunk, a delegate and an arm in both lookups. With only one arm, one lookup would find
/// the shape and the other return null.
/// </summary>
internal static class RefDelegates
{
    /// <summary>
    /// Gives an open generic delegate type, to be closed with the same type arguments as the thunk
    /// of that key. For example, a bool (string, ref int) has its ref in second place, so the key
    /// is (true, 2, 2) and the result is RefFunc2x2, closed over string, int and bool. A key with
    /// no by-ref position or more than four parameters falls to the last arm and yields null, which
    /// the caller has to handle before closing the type.
    /// </summary>
    public static Type? For(bool function, int count, int mask) => (function, count, mask) switch
    {
        (false, 1, 1) => typeof(RefAction1x1<>),
        (true, 1, 1) => typeof(RefFunc1x1<,>),
        (false, 2, 1) => typeof(RefAction2x1<,>),
        (true, 2, 1) => typeof(RefFunc2x1<,,>),
        (false, 2, 2) => typeof(RefAction2x2<,>),
        (true, 2, 2) => typeof(RefFunc2x2<,,>),
        (false, 2, 3) => typeof(RefAction2x3<,>),
        (true, 2, 3) => typeof(RefFunc2x3<,,>),
        (false, 3, 1) => typeof(RefAction3x1<,,>),
        (true, 3, 1) => typeof(RefFunc3x1<,,,>),
        (false, 3, 2) => typeof(RefAction3x2<,,>),
        (true, 3, 2) => typeof(RefFunc3x2<,,,>),
        (false, 3, 3) => typeof(RefAction3x3<,,>),
        (true, 3, 3) => typeof(RefFunc3x3<,,,>),
        (false, 3, 4) => typeof(RefAction3x4<,,>),
        (true, 3, 4) => typeof(RefFunc3x4<,,,>),
        (false, 3, 5) => typeof(RefAction3x5<,,>),
        (true, 3, 5) => typeof(RefFunc3x5<,,,>),
        (false, 3, 6) => typeof(RefAction3x6<,,>),
        (true, 3, 6) => typeof(RefFunc3x6<,,,>),
        (false, 3, 7) => typeof(RefAction3x7<,,>),
        (true, 3, 7) => typeof(RefFunc3x7<,,,>),
        (false, 4, 1) => typeof(RefAction4x1<,,,>),
        (true, 4, 1) => typeof(RefFunc4x1<,,,,>),
        (false, 4, 2) => typeof(RefAction4x2<,,,>),
        (true, 4, 2) => typeof(RefFunc4x2<,,,,>),
        (false, 4, 3) => typeof(RefAction4x3<,,,>),
        (true, 4, 3) => typeof(RefFunc4x3<,,,,>),
        (false, 4, 4) => typeof(RefAction4x4<,,,>),
        (true, 4, 4) => typeof(RefFunc4x4<,,,,>),
        (false, 4, 5) => typeof(RefAction4x5<,,,>),
        (true, 4, 5) => typeof(RefFunc4x5<,,,,>),
        (false, 4, 6) => typeof(RefAction4x6<,,,>),
        (true, 4, 6) => typeof(RefFunc4x6<,,,,>),
        (false, 4, 7) => typeof(RefAction4x7<,,,>),
        (true, 4, 7) => typeof(RefFunc4x7<,,,,>),
        (false, 4, 8) => typeof(RefAction4x8<,,,>),
        (true, 4, 8) => typeof(RefFunc4x8<,,,,>),
        (false, 4, 9) => typeof(RefAction4x9<,,,>),
        (true, 4, 9) => typeof(RefFunc4x9<,,,,>),
        (false, 4, 10) => typeof(RefAction4x10<,,,>),
        (true, 4, 10) => typeof(RefFunc4x10<,,,,>),
        (false, 4, 11) => typeof(RefAction4x11<,,,>),
        (true, 4, 11) => typeof(RefFunc4x11<,,,,>),
        (false, 4, 12) => typeof(RefAction4x12<,,,>),
        (true, 4, 12) => typeof(RefFunc4x12<,,,,>),
        (false, 4, 13) => typeof(RefAction4x13<,,,>),
        (true, 4, 13) => typeof(RefFunc4x13<,,,,>),
        (false, 4, 14) => typeof(RefAction4x14<,,,>),
        (true, 4, 14) => typeof(RefFunc4x14<,,,,>),
        (false, 4, 15) => typeof(RefAction4x15<,,,>),
        (true, 4, 15) => typeof(RefFunc4x15<,,,,>),
        _ => null,
    };
}
