/*
 * Lets interpreted code use Span<T> and ReadOnlySpan<T> by keeping a span as a SpanBox, an array
 * with a start and a length, which fits in a script slot as a real span cannot. SpanCalls.Register
 * maps span members and helpers to handlers that take arguments from the top of the value stack,
 * write the result over them and return the new top. Host methods with span parameters go through
 * ForSpanParameters, which prefers an array or string overload and otherwise builds a SpanDelegate
 * that makes real spans inside a typed helper. SpanDelegate sets a thread-static list of input
 * windows before that call, so a span result can be matched to its source array. StackBuffer holds
 * stackalloc bytes until a span constructor copies them into a typed array.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kesto.Interpreter;

/// <summary>
/// A span as a script slot holds it: a window on a managed array. Spans over strings copy the characters
/// (a read-only span cannot tell), and stackalloc gets an array of its own.
/// </summary>
internal sealed class SpanBox
{
    /// <summary>
    /// The array is shared, not copied, so windows cut from one another see each other's writes.
    /// </summary>
    public readonly Array Array;
    /// <summary>
    /// An index into Array itself, not into a parent window, so slicing a slice keeps one level of
    /// indirection.
    /// </summary>
    public readonly int Start;
    public readonly int Length;

    public SpanBox(Array array, int start, int length)
    {
        // The unsigned casts turn a negative number into a huge one, so one comparison rejects
        // both ends. Start is tested first, which keeps the subtraction from going below zero.
        // With ten elements and start 4, a length of 6 passes and 7 throws.
        if ((uint)start > (uint)array.Length || (uint)length > (uint)(array.Length - start)) throw new ArgumentOutOfRangeException(nameof(start));
        Array = array; Start = start; Length = length;
    }

    /// <summary>
    /// The start is relative to this window, and the result is based on the same array. A window at
    /// 3 with length 5, sliced by (2, 3), becomes one at 5 with length 3.
    /// </summary>
    public SpanBox Slice(int start, int length)
    {
        // Tests against this window's Length rather than the array's, so a slice cannot reach
        // elements that lie outside its parent.
        if ((uint)start > (uint)Length || (uint)length > (uint)(Length - start)) throw new ArgumentOutOfRangeException(nameof(start));
        return new SpanBox(Array, Start + start, length);
    }

    /// <summary>
    /// Returns the element boxed. The caller keeps i below Length, since GetValue knows the bounds
    /// of the array and not those of the window.
    /// </summary>
    public object? this[int i] => Array.GetValue(Start + i);

    // What a span's ToString gives: the characters of a char span, else the type and length.
    public override string ToString() => Array is char[] c ? new string(c, Start, Length)
        : "System.Span<" + Array.GetType().GetElementType()!.Name + ">[" + Length + "]";
}

/// <summary>What stackalloc hands out before a span takes it over: bytes of the interpreter's own.</summary>
internal sealed class StackBuffer
{
    public readonly byte[] Bytes;
    public StackBuffer(int size) { Bytes = new byte[size]; }
    public StackBuffer(byte[] bytes) { Bytes = bytes; }

    /// <summary>
    /// Kinds that are not named take eight bytes, so a new narrower kind has to be added here
    /// before Read and Write can handle it.
    /// </summary>
    static int Width(Mk k) => k switch
    {
        Mk.Bool or Mk.I1 or Mk.U1 => 1,
        Mk.Char or Mk.I2 or Mk.U2 => 2,
        Mk.I4 or Mk.U4 or Mk.R4 => 4,
        _ => 8,
    };

    /// <summary>
    /// The position is a byte offset, not an element index. AsSpan throws when the offset plus the
    /// width of the kind would pass the end of Bytes.
    /// </summary>
    public Value Read(long at, Mk k)
    {
        var b = Bytes.AsSpan((int)at, Width(k));
        // Floating kinds are read by their bit patterns. The others are read as an integer of
        // their width, and Narrow also gets the kind because the width alone does not tell kinds
        // of equal size apart.
        return k switch
        {
            Mk.R4 => Value.FromDouble(BitConverter.ToSingle(b)),
            Mk.R8 => Value.FromDouble(BitConverter.ToDouble(b)),
            _ => Value.FromInt(Marshal.Narrow(Width(k) switch { 1 => b[0], 2 => BitConverter.ToInt16(b), 4 => BitConverter.ToInt32(b), _ => BitConverter.ToInt64(b) }, k)),
        };
    }

    /// <summary>
    /// The counterpart of Read, with the same offsets and widths, so a value written with one kind
    /// reads back under that kind.
    /// </summary>
    public void Write(long at, in Value v, Mk k)
    {
        var b = Bytes.AsSpan((int)at, Width(k));
        switch (k)
        {
            case Mk.R4: BitConverter.TryWriteBytes(b, (float)v.D); break;
            case Mk.R8: BitConverter.TryWriteBytes(b, v.D); break;
            default:
                // The slice was cut to the width of the kind, so its length picks the integer
                // size. Narrow kinds keep just the low bytes: 300 stored in one byte leaves 44.
                switch (b.Length)
                {
                    case 1: b[0] = (byte)v.L; break;
                    case 2: BitConverter.TryWriteBytes(b, (short)v.L); break;
                    case 4: BitConverter.TryWriteBytes(b, (int)v.L); break;
                    default: BitConverter.TryWriteBytes(b, v.L); break;
                }
                break;
        }
    }
}

/// <summary>
/// The members of <see cref="Span{T}"/> and <see cref="ReadOnlySpan{T}"/>, and the host methods that make or read
/// spans (AsSpan, CollectionsMarshal.AsSpan, IndexOf, SequenceEqual...), over <see cref="SpanBox"/>. Reflection
/// cannot call them: spans cannot be boxed. Other span-taking host methods stay refused when first called.
/// </summary>
// Spans over host arrays of any element type: their arrays and members are reached by reflection (see Trim).
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
internal static class SpanCalls
{
    /// <summary>
    /// DeclaredOnly keeps members inherited from object and ValueType out of the scan in Register.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Fills the domain's redirection table. TryAdd leaves an entry that is already there in place,
    /// so whatever was registered earlier wins. The keys are generic definitions, which is why
    /// handlers work out the element type from the called method at run time.
    /// </summary>
    public static void Register(ScriptDomain d)
    {
        var t = d.BuiltinRedirections;
        foreach (var span in new[] { typeof(Span<>), typeof(ReadOnlySpan<>) })
            foreach (var m in span.GetMembers(All).OfType<MethodBase>())
            {
                var ps = m.GetParameters();
                // Name and parameter count pick the handler, and the guards separate overloads
                // that share both. The conversion from ArraySegment, for one, is neither an array
                // nor a by-ref-like parameter and gets no entry.
                RedirectionHandler? h = (m.Name, ps.Length) switch
                {
                    (".ctor", 1) when ps[0].ParameterType.IsArray => NewOverArray,
                    (".ctor", 3) when ps[0].ParameterType.IsArray => NewOverArray,
                    (".ctor", 2) when ps[0].ParameterType.IsPointer => NewOverBuffer,
                    ("get_Item", 1) => Item,
                    ("get_Length", 0) => Length,
                    ("get_IsEmpty", 0) => IsEmpty,
                    ("get_Empty", 0) => Empty,
                    ("Slice", 1 or 2) => Slice,
                    ("ToArray", 0) => ToArray,
                    ("ToString", 0) => Text,
                    ("Fill", 1) => Fill,
                    ("Clear", 0) => Clear,
                    ("CopyTo", 1) => CopyTo,
                    ("TryCopyTo", 1) => TryCopyTo,
                    ("op_Implicit", 1) when ps[0].ParameterType.IsArray || ps[0].ParameterType.IsByRefLike => Convert,
                    _ => null,
                };
                if (h != null) t.TryAdd(m, h);
            }
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            // Lets through overloads made of spans, arrays, strings, ints and bare type
            // parameters. Those taking an Index, a Range or a comparer fail this test, as the
            // handlers read their arguments as plain ints and values.
            bool simple = ps.All(p => p.ParameterType.IsByRefLike || p.ParameterType.IsArray || p.ParameterType == typeof(string)
                                      || p.ParameterType == typeof(int) || p.ParameterType.IsGenericParameter);
            if (!simple) continue;
            // The parameter guards matter because the names are overloaded: IndexOf with a single
            // value goes to Search, while IndexOf with a span of values matches no case here.
            RedirectionHandler? h = m.Name switch
            {
                "AsSpan" when ps[0].ParameterType.IsArray || ps[0].ParameterType == typeof(string) => AsSpan,
                "IndexOf" or "LastIndexOf" or "Contains" when ps.Length == 2 && ps[1].ParameterType.IsGenericParameter => Search,
                "SequenceEqual" or "StartsWith" or "EndsWith" when ps.Length == 2 && ps[1].ParameterType.IsByRefLike => Compare,
                "Reverse" or "Sort" when ps.Length == 1 => InPlace,
                _ => null,
            };
            if (h != null) t.TryAdd(m, h);
        }
        foreach (var m in typeof(CollectionsMarshal).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == nameof(CollectionsMarshal.AsSpan)))
            t.TryAdd(m, ListSpan);
        // The conversion has one parameter, so the AsSpan handler sees neither start nor length
        // and covers the whole string.
        t.TryAdd(typeof(string).GetMethod("op_Implicit", [typeof(string)])!, AsSpan);
        // The compiler's inline array helpers reach the elements through these; here they work on the buffer's slots.
        foreach (var m in typeof(System.Runtime.CompilerServices.Unsafe).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            // As with two type arguments reinterprets a reference, and the one-argument form that
            // casts an object is left out. Add is taken with an int offset, not with its
            // native-sized or pointer overloads.
            RedirectionHandler? h = m.Name switch
            {
                "As" when m.GetGenericArguments().Length == 2 => ElementsOf,
                "Add" when ps.Length == 2 && ps[0].ParameterType.IsByRef && ps[1].ParameterType == typeof(int) => AddToRef,
                "AsRef" when ps.Length == 1 && ps[0].ParameterType.IsByRef => SameRef,
                _ => null,
            };
            if (h != null) t.TryAdd(m, h);
        }
        foreach (var m in typeof(MemoryMarshal).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name is nameof(MemoryMarshal.CreateSpan) or nameof(MemoryMarshal.CreateReadOnlySpan) && m.GetParameters() is { Length: 2 } ps && ps[0].ParameterType.IsByRef)
                t.TryAdd(m, SpanFromRef);
        t.TryAdd(typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.CreateSpan))!, CreateSpan);
    }

    /// <summary>
    /// True for a span type whose element is fully known. The out values are to be used after a
    /// true result: an open definition or an unrelated type leaves void and false in them.
    /// </summary>
    static bool IsSpan(Type t, out Type element, out bool writable)
    {
        element = typeof(void);
        writable = false;
        if (!t.IsGenericType || t.IsGenericTypeDefinition) return false;
        var d = t.GetGenericTypeDefinition();
        if (d != typeof(Span<>) && d != typeof(ReadOnlySpan<>)) return false;
        element = t.GetGenericArguments()[0];
        writable = d == typeof(Span<>);
        return !element.ContainsGenericParameters;
    }

    /// <summary>
    /// A host method or constructor taking spans that has an overload taking arrays in their place (or strings for
    /// read-only char spans), as params spans and most span members have: the call goes to that overload with each
    /// window copied out, and a writable span gets its elements back after the call. Null when there is none.
    /// </summary>
    internal static RedirectionHandler? ForSpanParameters(MethodBase mb)
    {
        var ps = mb.GetParameters();
        var ret = mb is MethodInfo mi ? mi.ReturnType : typeof(void);
        // Methods that are still open generics, or that have no span among their parameters and
        // result, are not handled here.
        if (mb.ContainsGenericParameters || !ps.Any(p => IsSpan(p.ParameterType, out _, out _)) && !IsSpan(ret, out _, out _)) return null;
        // A by-ref span parameter or a span or reference result has no array counterpart to look
        // for, so these skip the overload search.
        if (ps.Any(p => p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike) || ret.IsByRefLike || ret.IsByRef)
            return SpanDelegate.HandlerFor(mb);
        var dt = mb.DeclaringType!;
        var flags = BindingFlags.Public | (mb.IsStatic ? BindingFlags.Static : BindingFlags.Instance);
        // Candidates are public and, for methods, share the name and the static or instance form.
        // Generic definitions are dropped because they could not be called as they are.
        IEnumerable<MethodBase> others = mb is ConstructorInfo ? dt.GetConstructors() : dt.GetMethods(flags).Where(o => o.Name == mb.Name && !o.IsGenericMethodDefinition);
        // Two passes, arrays first, make the choice independent of the order reflection lists the
        // overloads in. TextWriter.Write(ReadOnlySpan<char>) has both a char[] and a string
        // overload, and the first pass settles on char[].
        foreach (bool strings in new[] { false, true })
            foreach (var o in others)
            {
                var ops = o.GetParameters();
                // Count and result must agree exactly. Stream.Read(Span<byte>) therefore does not
                // match Read(byte[], int, int), and falls through to the delegate below.
                if (ops.Length != ps.Length || (o is MethodInfo om ? om.ReturnType : typeof(void)) != ret) continue;
                bool fits = true, usesString = false;
                for (int i = 0; i < ps.Length && fits; i++)
                {
                    // Parameters that are not spans must have identical types. A span must face an
                    // array of its element type or, in the second pass, a string for read-only
                    // chars. The method cannot match itself, since its own span parameter is
                    // neither.
                    var p = ps[i].ParameterType;
                    var q = ops[i].ParameterType;
                    if (!IsSpan(p, out var e, out bool w)) fits = p == q;
                    else if (q == e.MakeArrayType()) continue;
                    else fits = strings && !w && e == typeof(char) && q == typeof(string) && (usesString = true);
                }
                if (fits && (strings || !usesString)) return new Equivalent(ps, o).Call;
            }
        // No overload fits, so the call needs real spans. This can still be null when the delegate
        // cannot serve the method.
        return SpanDelegate.HandlerFor(mb);
    }

    /// <summary>
    /// Binds one span method to its array or string overload. The lookups are done once in the
    /// constructor, and Call is then used as the handler for each call.
    /// </summary>
    sealed class Equivalent
    {
        /// <summary>
        /// Indexed by parameter, with null marking one that is not a span and is passed through
        /// untouched.
        /// </summary>
        readonly Type?[] elements;
        readonly bool[] writable;
        readonly MethodBase target;
        /// <summary>
        /// Built on the first call of a method and reused; constructors are invoked directly and
        /// leave it null.
        /// </summary>
        HostSite? site;

        public Equivalent(ParameterInfo[] ps, MethodBase target)
        {
            this.target = target;
            elements = new Type?[ps.Length];
            writable = new bool[ps.Length];
            for (int i = 0; i < ps.Length; i++)
                if (IsSpan(ps[i].ParameterType, out var e, out var w)) { elements[i] = e; writable[i] = w; }
        }

        /// <summary>
        /// Replaces the span slots on the stack with copies in place, calls the target, then writes
        /// the writable copies back. Returns the new top of the stack.
        /// </summary>
        public int Call(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
        {
            int n = elements.Length, argBase = top - n;
            var tps = target.GetParameters();
            List<(SpanBox Span, Array Copy)>? back = null;
            for (int i = 0; i < n; i++)
            {
                if (elements[i] is not { } e) continue;
                var box = SpanAt(s[argBase + i], e);
                // A read-only char span facing a string parameter becomes a string of just its
                // window. The other spans become arrays of exactly the window's length, as the
                // overload has no start or count to narrow it.
                object copy = tps[i].ParameterType == typeof(string) ? new string((char[])box.Array, box.Start, box.Length) : SpanCalls.Copy(box, e);
                // Remembers the box with its copy, because the stack slot is about to be
                // overwritten and the box would be lost for the write-back.
                if (writable[i]) (back ??= []).Add((box, (Array)copy));
                s[argBase + i] = Value.FromObject(copy);
            }
            int r;
            if (target is ConstructorInfo ctor)
            {
                var args = new object?[n];
                for (int i = 0; i < n; i++) args[i] = it.ToHost(s[argBase + i], Marshal.KindOf(tps[i].ParameterType), tps[i].ParameterType);
                var made = Interpreter.FromHost(ctor.Invoke(args), Marshal.KindOf(ctor.DeclaringType!));
                // A newobj leaves the instance where the first argument was. A constructor called
                // on an address stores through the slot below the arguments and pops that slot
                // too.
                if (isNewObj) { s[argBase] = made; r = argBase + 1; }
                else { Refs.Store(s[argBase - 1], made, Marshal.KindOf(ctor.DeclaringType!)); r = argBase - 1; }
            }
            else r = it.CallHost(site ??= new HostSite(target, null, false), top);
            // Lets the script see what the host wrote: the target filled the copy, not the array
            // behind the span.
            if (back != null)
                foreach (var (span, copy) in back) System.Array.Copy(copy, 0, span.Array, span.Start, span.Length);
            return r;
        }
    }

    // Unsafe.As<TBuffer, TElement>(ref buffer) on an inline array: a pointer to its first element slot. A host inline
    // array (the runtime's InlineArrayN<T>) in a local becomes slots of its own there, which only these helpers reach.
    static int ElementsOf(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var p = s[top - 1];
        // Finds what the reference leads to: the script object itself, or the content of the slot
        // that the pointer names.
        var held = p.O as ScriptObject ?? (p.O is Value[] slots ? slots[p.L].O : null);
        // A script inline array keeps its elements as its fields. A Value[] is the slot array left
        // by an earlier call on the same local, and a host inline array gets new slots, as many as
        // its attribute declares.
        Value[]? elements = held switch
        {
            ScriptObject so when so.Type.InlineArrayLength() > 0 => so.Fields,
            Value[] own => own,
            not null when held.GetType().GetCustomAttribute<System.Runtime.CompilerServices.InlineArrayAttribute>() is { } ia => new Value[ia.Length],
            _ => null,
        };
        if (elements == null) throw new NotSupportedException("Unsafe.As between references of different types");
        // Puts the new slots into the local in place of the host value, so a later call on that
        // local finds the same elements rather than another new array.
        if (held is not (ScriptObject or Value[])) ((Value[])p.O!)[p.L] = Value.FromObject(elements);
        // The result is a pointer in the form used throughout: an array together with an index,
        // here the first element.
        s[top - 1] = new Value { O = elements, L = 0 };
        return top;
    }

    /// <summary>
    /// The offset counts elements, not bytes, because a pointer is an array plus an index. It may
    /// be negative as long as the sum stays inside the array.
    /// </summary>
    static int AddToRef(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var p = s[top - 2];
        if (p.O is not (Value[] or Array)) throw new NotSupportedException("pointer arithmetic on a reference that is not an element");
        long at = p.L + s[top - 1].L;
        int length = p.O is Value[] v ? v.Length : ((Array)p.O).Length;
        // The unsigned comparison catches negative positions as well. For four elements, 0 to 3
        // pass, and 4, one past the end, throws.
        if ((ulong)at >= (ulong)length) throw new IndexOutOfRangeException();
        s[top - 2] = new Value { O = p.O, L = at };
        return top - 1;
    }

    /// <summary>
    /// The reference is already in the form the result needs, so the stack stays as it is.
    /// </summary>
    static int SameRef(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj) => top;

    // MemoryMarshal.CreateSpan(ref first, n): a window on the array an element reference points into, or a copy of slots.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int SpanFromRef(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var p = s[top - 2];
        int n = (int)s[top - 1].L;
        var et = m.HostGenericArgument(0);
        SpanBox span;
        // A pointer into a typed array can share that array, and the SpanBox constructor checks
        // the range. Value[] is an array too and has to be excluded, since its elements are slots
        // rather than values of the element type.
        if (p.O is Array a and not Value[]) span = new SpanBox(a, (int)p.L, n);
        else if (p.O is Value[] slots)
        {
            // Checked before the array is created and filled, so a bad count fails as a range
            // error and not in the middle of the copy.
            if (n < 0 || p.L + n > slots.Length) throw new ArgumentOutOfRangeException("length");
            var arr = System.Array.CreateInstance(et, n);
            var k = Marshal.KindOf(et);
            // Slots hold the interpreter's own form of a value, so each one is converted to the
            // element type before it is stored.
            for (int i = 0; i < n; i++) arr.SetValue(Marshal.ToObject(slots[p.L + i], k, et), i);
            span = new SpanBox(arr, 0, n);
        }
        else throw new NotSupportedException("a span over a single reference");
        s[top - 2] = Box(span);
        return top - 1;
    }

    // RuntimeHelpers.CreateSpan<T>(field): a read-only window on a copy of the constant data the compiler laid out.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int CreateSpan(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = m.HostGenericArgument(0);
        var f = s[top - 1].O as ScriptField ?? throw new NotSupportedException("a span over data outside the script module");
        // The byte size of the data comes from the declared layout when the field's type is a
        // script struct, and from the runtime's marshalled size otherwise.
        int size = f.FieldType is ScriptType st ? st.Module.Md.GetTypeDefinition(st.Definition).GetLayout().Size : System.Runtime.InteropServices.Marshal.SizeOf(f.FieldType.ReflectionType);
        // The byte length of a one-element array serves as the element size. Twelve bytes of data
        // for int give 12 / 4 = 3 elements.
        var arr = System.Array.CreateInstance(et, size / Buffer.ByteLength(System.Array.CreateInstance(et, 1)));
        // Copies raw bytes into the typed array without converting elements, which BlockCopy
        // allows for primitive element types.
        Buffer.BlockCopy(f.RvaData(Buffer.ByteLength(arr)), 0, arr, 0, Buffer.ByteLength(arr));
        s[top - 1] = Box(new SpanBox(arr, 0, arr.Length));
        return top;
    }

    /// <summary>
    /// Opens SpanAt to SpanDelegate, so both read span slots by the same rule.
    /// </summary>
    internal static SpanBox At(in Value v, Type element) => SpanAt(v, element);

    /// <summary>The span a slot holds, or behind a pointer to a slot; a default span is empty.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static SpanBox SpanAt(in Value v, Type element)
    {
        // Instance members are called on the address of the span, so the slot may hold a pointer
        // to another slot. One step is followed to reach the box.
        var o = v.O is Value[] slots ? slots[v.L].O : v.O;
        // A slot without a box, such as that of a default span, yields a new empty window of the
        // right element type, so the handlers need no null test.
        return o as SpanBox ?? new SpanBox(System.Array.CreateInstance(element, 0), 0, 0);
    }

    /// <summary>
    /// Takes the element from the declaring span type, else from the first type argument of the
    /// method. What remains is char, which suits the string forms of AsSpan and the string
    /// conversion.
    /// </summary>
    static Type ElementOf(CalledMethod m)
    {
        var dt = m.Method.DeclaringType!;
        if (dt.IsGenericType && (dt.GetGenericTypeDefinition() == typeof(Span<>) || dt.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>)))
            return dt.GetGenericArguments()[0];
        return m.Method.IsGenericMethod ? m.Method.GetGenericArguments()[0] : typeof(char);
    }

    static Value Box(SpanBox s) => Value.FromObject(s);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int NewOverArray(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // With n parameters the first argument lies at top - n. One parameter means the whole
        // array and three mean a window; a null array gives an empty span.
        int n = m.ParameterCount, argBase = top - n;
        var arr = s[argBase].O as Array;
        var span = arr == null ? new SpanBox(System.Array.CreateInstance(ElementOf(m), 0), 0, 0)
            : n == 1 ? new SpanBox(arr, 0, arr.Length) : new SpanBox(arr, (int)s[argBase + 1].L, (int)s[argBase + 2].L);
        return Finish(s, top, n, isNewObj, Box(span));
    }

    // new Span<T>(void*, length) after stackalloc: an array of its own, with what was written into the buffer.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int NewOverBuffer(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = ElementOf(m);
        int n = (int)s[top - 1].L;
        // Tested here so that a negative length is reported by its name, before the array creation
        // can fail on it.
        if (n < 0) throw new ArgumentOutOfRangeException("length");
        var arr = System.Array.CreateInstance(et, n);
        // BlockCopy accepts primitive arrays, hence the guard. The smaller byte count limits the
        // copy: a 12-byte buffer taken as three ints copies all 12, and as two ints copies 8.
        if (s[top - 2].O is StackBuffer b && et.IsPrimitive) Buffer.BlockCopy(b.Bytes, 0, arr, 0, Math.Min(b.Bytes.Length, Buffer.ByteLength(arr)));
        else if (s[top - 2].O is not StackBuffer) throw new NotSupportedException("a span over a raw pointer");
        return Finish(s, top, 2, isNewObj, Box(new SpanBox(arr, 0, n)));
    }

    // A constructor called on an address stores the span there; newobj pushes it.
    static int Finish(Value[] s, int top, int n, bool isNewObj, Value span)
    {
        // With top 5 and one argument, newobj writes slot 4 and returns 5, while a call on an
        // address stores through slot 3 and returns 3, leaving nothing behind.
        int argBase = top - n;
        if (isNewObj) { s[argBase] = span; return argBase + 1; }
        Refs.Store(s[argBase - 1], span, Mk.Obj);
        return argBase - 1;
    }

    static int Item(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var span = SpanAt(s[top - 2], ElementOf(m));
        long i = s[top - 1].L;
        // The window's length is the limit, since the pointer made next carries no window of its
        // own. In a window at 2 with length 3, index 1 leads to array element 3, and index 3
        // throws even if the array is longer.
        if ((ulong)i >= (ulong)span.Length) throw new IndexOutOfRangeException();
        // A pointer into the backing array.
        s[top - 2] = new Value { O = span.Array, L = span.Start + i };
        return top - 1;
    }

    static int Length(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        s[top - 1] = Value.FromInt(SpanAt(s[top - 1], ElementOf(m)).Length);
        return top;
    }

    static int IsEmpty(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        s[top - 1] = Value.FromInt(SpanAt(s[top - 1], ElementOf(m)).Length == 0 ? 1 : 0);
        return top;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int Empty(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // A static getter has no argument to overwrite, so the result goes into a new slot and the
        // top rises by one.
        s[top] = Box(new SpanBox(System.Array.CreateInstance(ElementOf(m), 0), 0, 0));
        return top + 1;
    }

    static int Slice(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // The receiver lies just below the arguments, and its slot takes the result.
        int n = m.ParameterCount, self = top - n - 1;
        var span = SpanAt(s[self], ElementOf(m));
        int start = (int)s[self + 1].L;
        // Without a length the slice runs to the end of the window. A start beyond the end makes
        // that length negative, but SpanBox.Slice rejects the start first.
        s[self] = Box(span.Slice(start, n == 2 ? (int)s[self + 2].L : span.Length - start));
        return self + 1;
    }

    /// <summary>
    /// Gives a new array of exactly the window's length, so later writes to either side do not show
    /// in the other.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static Array Copy(SpanBox span, Type et)
    {
        var arr = System.Array.CreateInstance(et, span.Length);
        System.Array.Copy(span.Array, span.Start, arr, 0, span.Length);
        return arr;
    }

    static int ToArray(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = ElementOf(m);
        s[top - 1] = Value.FromObject(Copy(SpanAt(s[top - 1], et), et));
        return top;
    }

    static int Text(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = ElementOf(m);
        var span = SpanAt(s[top - 1], et);
        // The box does not record whether the span was read-only, so the name comes from the
        // declaring type with the two-character arity suffix cut off. Three ints give
        // System.ReadOnlySpan<Int32>[3].
        s[top - 1] = Value.FromObject(span.Array is char[] c ? new string(c, span.Start, span.Length)
            : "System." + m.Method.DeclaringType!.Name[..^2] + "<" + et.Name + ">[" + span.Length + "]");
        return top;
    }

    static int Fill(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = ElementOf(m);
        var span = SpanAt(s[top - 2], et);
        // The value is converted once, and CloneValue is then applied for each element instead of
        // storing the one converted object throughout.
        var v = Marshal.ToObject(s[top - 1], Marshal.KindOf(et), et);
        for (int i = 0; i < span.Length; i++) span.Array.SetValue(ScriptObject.CloneValue(v), span.Start + i);
        return top - 2;
    }

    static int Clear(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var span = SpanAt(s[top - 1], ElementOf(m));
        // Resets the window to the element type's default and leaves the rest of the array alone.
        System.Array.Clear(span.Array, span.Start, span.Length);
        return top - 1;
    }

    static int CopyTo(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = ElementOf(m);
        var from = SpanAt(s[top - 2], et);
        var to = SpanAt(s[top - 1], et);
        // Tested before anything is written, so a failed copy leaves the destination unchanged.
        // Array.Copy handles windows that overlap in one array as if the source had been saved
        // first.
        if (to.Length < from.Length) throw new ArgumentException("Destination is too short.", "destination");
        System.Array.Copy(from.Array, from.Start, to.Array, to.Start, from.Length);
        return top - 2;
    }

    static int TryCopyTo(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = ElementOf(m);
        var from = SpanAt(s[top - 2], et);
        var to = SpanAt(s[top - 1], et);
        // The same rule as CopyTo, but a short destination gives 0 on the stack instead of an
        // exception, with nothing copied.
        bool fits = to.Length >= from.Length;
        if (fits) System.Array.Copy(from.Array, from.Start, to.Array, to.Start, from.Length);
        s[top - 2] = Value.FromInt(fits ? 1 : 0);
        return top - 1;
    }

    // T[] to a span, or a span to a read-only span: the same window.
    static int Convert(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var o = s[top - 1].O;
        // An array becomes a window on all of it. Anything else is read as a span, so a null array
        // ends as an empty window.
        s[top - 1] = o is Array a ? Box(new SpanBox(a, 0, a.Length)) : Box(SpanAt(s[top - 1], ElementOf(m)));
        return top;
    }

    static int AsSpan(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        int n = m.ParameterCount, argBase = top - n;
        var src = s[argBase].O;
        // Strings are copied to a char array, while arrays are shared and writes through the span
        // reach them. Null becomes an empty array, so a start or length other than zero then fails
        // the range check in Slice.
        Array arr = src switch
        {
            string str => str.ToCharArray(),
            Array a => a,
            null => m.Method.GetParameters()[0].ParameterType == typeof(string) ? System.Array.Empty<char>() : System.Array.CreateInstance(ElementOf(m), 0),
            _ => throw new InvalidCastException(),
        };
        // Parameters that are missing default to the beginning and to the remaining length:
        // AsSpan("hello", 1) gives start 1 and length 4.
        int start = n >= 2 ? (int)s[argBase + 1].L : 0;
        int length = n >= 3 ? (int)s[argBase + 2].L : arr.Length - start;
        // Boxes the whole array first, so that Slice applies its range checks to the requested
        // part.
        s[argBase] = Box(new SpanBox(arr, 0, arr.Length).Slice(start, length));
        return argBase + 1;
    }

    /// <summary>
    /// The element type of a span parameter. A span over a concrete type names it in the signature;
    /// one over the method's type parameter takes it from the type arguments of this call, with
    /// char as the last resort.
    /// </summary>
    static Type SpanElement(CalledMethod m, int param)
    {
        var pt = m.Method.GetParameters()[param].ParameterType;
        return pt.IsGenericType && !pt.GetGenericArguments()[0].IsGenericParameter ? pt.GetGenericArguments()[0]
            : m.GenericArguments.Count > 0 ? m.GenericArguments[0].ReflectionType : typeof(char);
    }

    static int Search(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = SpanElement(m, 0);
        var span = SpanAt(s[top - 2], et);
        // The value is boxed in the element type because the comparison below uses object
        // equality, where an int never equals a long of the same number.
        var v = Marshal.ToObject(s[top - 1], Marshal.KindOf(et), et);
        int found = -1;
        // Both loops stop at the first hit, and LastIndexOf starts from the end. In [1, 2, 1],
        // searching for 1 gives 2 from the end and 0 from the front.
        if (m.Method.Name == "LastIndexOf") { for (int i = span.Length - 1; i >= 0 && found < 0; i--) if (Equals(span[i], v)) found = i; }
        else for (int i = 0; i < span.Length && found < 0; i++) if (Equals(span[i], v)) found = i;
        // One search serves three methods: Contains reduces the index to 1 or 0, and the others
        // return it, with -1 for no match.
        s[top - 2] = Value.FromInt(m.Method.Name == "Contains" ? (found >= 0 ? 1 : 0) : found);
        return top - 1;
    }

    static int Compare(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var et = SpanElement(m, 0);
        var a = SpanAt(s[top - 2], et);
        var b = SpanAt(s[top - 1], et);
        // Compares n elements of a, beginning at from, with the first n of b. It does no length
        // checks, so the cases below test the lengths before calling it.
        bool Same(int from, int n) { for (int i = 0; i < n; i++) if (!Equals(a[from + i], b[i])) return false; return true; }
        // An empty b matches for StartsWith and EndsWith. EndsWith, the last case, begins at the
        // length difference: 5 and 2 elements compare from index 3.
        bool r = m.Method.Name switch
        {
            "SequenceEqual" => a.Length == b.Length && Same(0, a.Length),
            "StartsWith" => b.Length <= a.Length && Same(0, b.Length),
            _ => b.Length <= a.Length && Same(a.Length - b.Length, b.Length),
        };
        s[top - 2] = Value.FromInt(r ? 1 : 0);
        return top - 1;
    }

    static int InPlace(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var span = SpanAt(s[top - 1], SpanElement(m, 0));
        // Works on the shared array but within the window, so neighbouring elements keep their
        // places. Sort uses the default ordering, which needs comparable elements.
        if (m.Method.Name == "Reverse") System.Array.Reverse(span.Array, span.Start, span.Length);
        else System.Array.Sort(span.Array, span.Start, span.Length);
        return top - 1;
    }

    // CollectionsMarshal.AsSpan(list): a window on the list's own array, as the host's is.
    static int ListSpan(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var list = s[top - 1].O;
        var et = ElementOf(m);
        // A null list gives an empty span and not an error.
        if (list == null) { s[top - 1] = Box(new SpanBox(System.Array.CreateInstance(et, 0), 0, 0)); return top; }
        // Reads the list's private backing array, so writes through the span show in the list.
        // Once the list grows into a new array, the span stays on the old one.
        var items = (Array)list.GetType().GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(list)!;
        // The backing array may have spare capacity, so the window ends at Count and not at the
        // array's length.
        int count = (int)list.GetType().GetProperty("Count")!.GetValue(list)!;
        s[top - 1] = Box(new SpanBox(items, 0, count));
        return top;
    }
}

/// <summary>
/// Calls a host method with span parameters or a span result through a delegate of the runtime's Func and Action
/// types over those span types: each span argument is a span over the window's own array (so writes land in it),
/// and a span result is the window of an argument it points into, else a copy. Methods with by-ref parameters, and
/// instance methods of value types, are not served here.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trim.Instantiations)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trim.HostMembers)]
[UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
internal sealed class SpanDelegate
{
    /// <summary>
    /// Indexed by argument count, with the result as one more type argument. Funcs[2] is the
    /// delegate with two arguments and a result.
    /// </summary>
    static readonly Type[] Funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>)];
    /// <summary>
    /// Indexed by argument count like Funcs. The first entry is not generic, which the constructor
    /// has to treat apart.
    /// </summary>
    static readonly Type[] Actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>)];

    // The callers by arity, instantiated for each call's parameter types.
    static readonly MethodInfo[] ActHelpers =
    [
        ((Action<Action>)Act0).Method,
        ((Action<Action<object>, object?>)Act1).Method,
        ((Action<Action<object, object>, object?, object?>)Act2).Method,
        ((Action<Action<object, object, object>, object?, object?, object?>)Act3).Method,
        ((Action<Action<object, object, object, object>, object?, object?, object?, object?>)Act4).Method,
        ((Action<Action<object, object, object, object, object>, object?, object?, object?, object?, object?>)Act5).Method,
    ];

    /// <summary>
    /// Closed over object merely to obtain the MethodInfo; the constructor goes back to the generic
    /// definition. The order must follow the argument count, as in Funcs.
    /// </summary>
    static readonly MethodInfo[] FunHelpers =
    [
        ((Func<Func<object>, object?>)Fun0).Method,
        ((Func<Func<object, object>, object?, object?>)Fun1).Method,
        ((Func<Func<object, object, object>, object?, object?, object?>)Fun2).Method,
        ((Func<Func<object, object, object, object>, object?, object?, object?, object?>)Fun3).Method,
        ((Func<Func<object, object, object, object, object>, object?, object?, object?, object?, object?>)Fun4).Method,
        ((Func<Func<object, object, object, object, object, object>, object?, object?, object?, object?, object?, object?>)Fun5).Method,
    ];

    /// <summary>
    /// The delegate's argument types in stack order, with the receiver first for an instance
    /// method.
    /// </summary>
    readonly Type[] types;
    /// <summary>
    /// Null stands for a void method and selects the Action side in the constructor.
    /// </summary>
    readonly Type? ret;
    readonly Delegate fn;
    /// <summary>
    /// The helper closed over this method's types. It takes and returns plain objects, which
    /// reflection can carry, and handles the spans inside.
    /// </summary>
    readonly MethodInfo invoker;
    readonly bool isStatic;

    /// <summary>
    /// Builds the delegate and its helper once per host method, so that Call has just the arguments
    /// left to prepare.
    /// </summary>
    SpanDelegate(MethodInfo m, Type[] types, Type? ret)
    {
        this.types = types;
        this.ret = ret;
        isStatic = m.IsStatic;
        var shape = ret == null
            ? (types.Length == 0 ? typeof(Action) : Actions[types.Length].MakeGenericType(types))
            : Funcs[types.Length].MakeGenericType([.. types, ret]);
        // For an instance method this makes an open delegate whose first parameter is the
        // receiver. A signature that cannot be bound throws ArgumentException, which HandlerFor
        // turns into null.
        fn = Delegate.CreateDelegate(shape, m);
        var helper = (ret == null ? ActHelpers : FunHelpers)[types.Length];
        // Act0 has no type parameters and is used directly; asking it for a generic definition
        // would throw.
        invoker = helper.IsGenericMethod ? helper.GetGenericMethodDefinition().MakeGenericMethod(ret == null ? types : [.. types, ret]) : helper;
    }

    internal static RedirectionHandler? HandlerFor(MethodBase mb)
    {
        if (mb is not MethodInfo m || m.ContainsGenericParameters || m.DeclaringType is null) return null;
        var ps = m.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer)) return null;
        // A delegate passes a value type receiver by reference, which none of the helpers has a
        // parameter for.
        if (!m.IsStatic && m.DeclaringType.IsValueType) return null;
        var types = (m.IsStatic ? [] : new[] { m.DeclaringType }).Concat(ps.Select(p => p.ParameterType)).ToArray();
        // At most five arguments fit, and the receiver counts as one, so an instance method may
        // have four parameters.
        if (types.Length >= Funcs.Length || m.ReturnType.IsByRef || m.ReturnType.IsPointer) return null;
        try { return new SpanDelegate(m, types, m.ReturnType == typeof(void) ? null : m.ReturnType).Call; }
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// Turns the stack arguments into objects, runs the helper and puts the result where the first
    /// argument was.
    /// </summary>
    int Call(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        int n = types.Length, argBase = top - n;
        // The first entry is the delegate, so argument i goes to position i + 1.
        var args = new object?[n + 1];
        args[0] = fn;
        var spans = new List<SpanBox>();
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (Arg.SpanElement(t) is { } e)
            {
                var box = SpanCalls.At(s[argBase + i], e);
                spans.Add(box);
                // The box travels as an object, and the helper makes the real span from it on its
                // own stack frame.
                args[i + 1] = box;
            }
            else if (i == 0 && !isStatic) args[1] = s[argBase].O is ScriptObject so ? so.HostPart ?? so : s[argBase].O ?? throw new NullReferenceException();
            else args[i + 1] = it.ToHost(s[argBase + i], Marshal.KindOf(t), t);
        }
        object? r;
        // Set before the call because the result is turned into a box inside the helper, where no
        // parameter carries the input windows. The finally block clears it, even on an exception.
        Result.Inputs = spans;
        // Reflection wraps what the host method throws. The inner exception is rethrown with its
        // stack trace kept, so the caller sees the exception the host raised.
        try { r = invoker.Invoke(null, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw(); throw; }
        finally { Result.Inputs = null; }
        if (ret == null) return argBase;
        // A span result is already a SpanBox at this point and is stored as it is; other results
        // go through the usual host conversion.
        s[argBase] = Arg.SpanElement(ret) != null ? Value.FromObject(r) : Interpreter.FromHost(r, Marshal.KindOf(ret));
        return argBase + 1;
    }

    /// <summary>How an argument of each parameter type is made from what the interpreter holds.</summary>
    static class Arg
    {
        public static Type? SpanElement(Type t)
            => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>)) ? t.GetGenericArguments()[0] : null;

        /// <summary>
        /// Picks the conversion for one parameter type: a cast for ordinary types, or a real span
        /// built from a box, closed over the element type in that case.
        /// </summary>
        public static MethodInfo MakerFor(Type t)
        {
            var e = SpanElement(t);
            return e == null ? typeof(Arg).GetMethod(nameof(Plain))!.MakeGenericMethod(t)
                : typeof(Arg).GetMethod(t.GetGenericTypeDefinition() == typeof(Span<>) ? nameof(Writable) : nameof(ReadOnly))!.MakeGenericMethod(e);
        }

        public static T Plain<T>(object? o) => (T)o!;
        /// <summary>
        /// The span lies over the box's own array, so what the host writes lands in the script's
        /// data without a copy back. The array must be a T[], and a missing box gives a default
        /// span.
        /// </summary>
        public static Span<T> Writable<T>(object? o) => o is SpanBox b ? new Span<T>((T[])b.Array, b.Start, b.Length) : default;
        public static ReadOnlySpan<T> ReadOnly<T>(object? o) => o is SpanBox b ? new ReadOnlySpan<T>((T[])b.Array, b.Start, b.Length) : default;
    }

    /// <summary>
    /// Keeps one conversion delegate per type, made on first use. A typed delegate is needed
    /// because a reflection call cannot return a span.
    /// </summary>
    static class Arg<T> where T : allows ref struct
    {
        public static readonly Func<object?, T> From = (Func<object?, T>)Delegate.CreateDelegate(typeof(Func<object?, T>), Arg.MakerFor(typeof(T)));
    }

    /// <summary>How a result of each return type comes back: a span as the window of an argument it lies in, else a copy.</summary>
    static class Result
    {
        /// <summary>
        /// Per thread, so that calls running at once on different threads do not mix their input
        /// windows.
        /// </summary>
        [ThreadStatic] public static List<SpanBox>? Inputs;

        /// <summary>
        /// Mirrors Arg.MakerFor for results, choosing between a plain box and the two span
        /// conversions.
        /// </summary>
        public static MethodInfo MakerFor(Type t)
        {
            var e = Arg.SpanElement(t);
            return e == null ? typeof(Result).GetMethod(nameof(Plain))!.MakeGenericMethod(t)
                : typeof(Result).GetMethod(t.GetGenericTypeDefinition() == typeof(Span<>) ? nameof(Writable) : nameof(ReadOnly))!.MakeGenericMethod(e);
        }

        public static object? Plain<T>(T v) => v;
        /// <summary>
        /// A box does not record whether it is writable, so both kinds of span share one
        /// conversion.
        /// </summary>
        public static object Writable<T>(Span<T> v) => ReadOnly<T>(v);

        /// <summary>
        /// Looks for the input array that the result points into, so that a slice returned by the
        /// host still shares the script's data.
        /// </summary>
        public static object ReadOnly<T>(ReadOnlySpan<T> v)
        {
            // An empty result has no elements to share, so there is no need to find out where it
            // points.
            if (v.IsEmpty) return new SpanBox(Array.Empty<T>(), 0, 0);
            foreach (var b in Inputs ?? [])
            {
                // An input with another element type cannot be the source of a typed window and is
                // passed over.
                if (b.Array is not T[] arr || arr.Length == 0) continue;
                // The distance in bytes from the array's first element to the result's first. For
                // memory outside the array the number has no meaning, and the checks below have to
                // reject it.
                long at = System.Runtime.CompilerServices.Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(arr), ref MemoryMarshal.GetReference(v));
                int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
                // The result must begin on an element boundary and end within the array. For ints,
                // an offset of 12 and a length of 4 give element 3, and 3 + 4 fits in an array of
                // 10, so the window is (3, 4).
                if (at >= 0 && at % size == 0 && at / size + v.Length <= arr.Length) return new SpanBox(arr, (int)(at / size), v.Length);
            }
            // The memory belongs to none of the inputs, so its elements are copied, and later
            // writes do not reach the place they came from.
            return new SpanBox(v.ToArray(), 0, v.Length);
        }
    }

    /// <summary>
    /// The counterpart of Arg&lt;T&gt;: one delegate per result type, taking the span as a typed
    /// argument because it cannot be boxed for reflection.
    /// </summary>
    static class Result<T> where T : allows ref struct
    {
        public static readonly Func<T, object?> To = (Func<T, object?>)Delegate.CreateDelegate(typeof(Func<T, object?>), Result.MakerFor(typeof(T)));
    }

    /// <summary>
    /// Makes one argument inside the helper's call expression, so a span stays on the stack and is
    /// never stored in an object.
    /// </summary>
    static T0 A<T0>(object? o) where T0 : allows ref struct => Arg<T0>.From(o);
    static object? R<TR>(TR v) where TR : allows ref struct => Result<TR>.To(v);

    /// <summary>
    /// The helpers from here on differ in argument count alone. Each converts its objects from left
    /// to right and calls the delegate.
    /// </summary>
    static void Act0(Action f) => f();
    static void Act1<T1>(Action<T1> f, object? a) where T1 : allows ref struct => f(A<T1>(a));
    static void Act2<T1, T2>(Action<T1, T2> f, object? a, object? b) where T1 : allows ref struct where T2 : allows ref struct => f(A<T1>(a), A<T2>(b));
    static void Act3<T1, T2, T3>(Action<T1, T2, T3> f, object? a, object? b, object? c)
        where T1 : allows ref struct where T2 : allows ref struct where T3 : allows ref struct => f(A<T1>(a), A<T2>(b), A<T3>(c));
    static void Act4<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f, object? a, object? b, object? c, object? d)
        where T1 : allows ref struct where T2 : allows ref struct where T3 : allows ref struct where T4 : allows ref struct
        => f(A<T1>(a), A<T2>(b), A<T3>(c), A<T4>(d));
    static void Act5<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> f, object? a, object? b, object? c, object? d, object? e)
        where T1 : allows ref struct where T2 : allows ref struct where T3 : allows ref struct where T4 : allows ref struct where T5 : allows ref struct
        => f(A<T1>(a), A<T2>(b), A<T3>(c), A<T4>(d), A<T5>(e));

    /// <summary>
    /// The versions with a result pass it through R before returning, since Invoke can hand back an
    /// object but not a span.
    /// </summary>
    static object? Fun0<TR>(Func<TR> f) where TR : allows ref struct => R(f());
    static object? Fun1<T1, TR>(Func<T1, TR> f, object? a) where T1 : allows ref struct where TR : allows ref struct => R(f(A<T1>(a)));
    static object? Fun2<T1, T2, TR>(Func<T1, T2, TR> f, object? a, object? b)
        where T1 : allows ref struct where T2 : allows ref struct where TR : allows ref struct => R(f(A<T1>(a), A<T2>(b)));
    static object? Fun3<T1, T2, T3, TR>(Func<T1, T2, T3, TR> f, object? a, object? b, object? c)
        where T1 : allows ref struct where T2 : allows ref struct where T3 : allows ref struct where TR : allows ref struct
        => R(f(A<T1>(a), A<T2>(b), A<T3>(c)));
    static object? Fun4<T1, T2, T3, T4, TR>(Func<T1, T2, T3, T4, TR> f, object? a, object? b, object? c, object? d)
        where T1 : allows ref struct where T2 : allows ref struct where T3 : allows ref struct where T4 : allows ref struct where TR : allows ref struct
        => R(f(A<T1>(a), A<T2>(b), A<T3>(c), A<T4>(d)));
    /// <summary>
    /// The largest argument count served. HandlerFor takes its limit from the length of Funcs, so a
    /// further helper needs matching entries in Funcs, Actions, ActHelpers and FunHelpers together.
    /// </summary>
    static object? Fun5<T1, T2, T3, T4, T5, TR>(Func<T1, T2, T3, T4, T5, TR> f, object? a, object? b, object? c, object? d, object? e)
        where T1 : allows ref struct where T2 : allows ref struct where T3 : allows ref struct where T4 : allows ref struct where T5 : allows ref struct where TR : allows ref struct
        => R(f(A<T1>(a), A<T2>(b), A<T3>(c), A<T4>(d), A<T5>(e)));
}
