/*
 * Serves calls from scripts to certain host methods with handlers written against the
 * interpreter's stack. Register maps each method to its handler in the domain's table of built-in
 * redirections. A handler finds its arguments just below top, with an instance target beneath the
 * first one, and returns the new top after popping them and leaving any result in the lowest freed
 * slot. Constructor handlers either leave the new value on the stack (newobj) or store it through
 * the address beneath the arguments. The handlers of Nullable<T> share one representation, a box
 * or null, and those of the interpolated string handler share a Builder, so a change to either
 * must reach the whole group.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kesto.Interpreter;

/// <summary>
/// Host methods the interpreter serves itself because reflection cannot call them for scripts: members of
/// by-ref-like types, Nullable&lt;T&gt; held as its boxed value, array initialisers, and type objects of script types.
/// </summary>
internal static class Builtins
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so the name matching in Register sees just what
    /// the type itself declares.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Generic members are entered by their open definition, so one entry stands for the
    /// instantiations; the handler recovers the type arguments from the CalledMethod it is given.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = Trim.HostMembers)]
    public static void Register(ScriptDomain d)
    {
        var t = d.BuiltinRedirections;
        foreach (var m in typeof(Nullable<>).GetMembers(All).OfType<MethodBase>())
        {
            RedirectionHandler? h = m.Name switch
            {
                ".ctor" => NullableCtor,
                "get_HasValue" => NullableHasValue,
                "get_Value" => NullableValue,
                "GetValueOrDefault" => NullableGetValueOrDefault,
                _ => null,
            };
            // Members with other names, such as the conversion operators, get no entry here.
            if (h != null) t[m] = h;
        }
        var dis = typeof(DefaultInterpolatedStringHandler);
        foreach (var m in dis.GetMembers(All).OfType<MethodBase>())
        {
            // Overloads that take a span, such as the constructor with an initial buffer, are left
            // out: the handlers below read arguments as numbers or objects and have no case for a
            // span.
            if (m.GetParameters().Any(p => p.ParameterType.IsByRefLike)) continue;
            RedirectionHandler? h = m.Name switch
            {
                ".ctor" => HandlerCtor,
                "AppendLiteral" => HandlerAppendLiteral,
                "AppendFormatted" => HandlerAppendFormatted,
                "ToStringAndClear" or "ToString" => HandlerToString,
                _ => null,
            };
            if (h != null) t[m] = h;
        }
        t[typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.InitializeArray), [typeof(Array), typeof(RuntimeFieldHandle)])!] = InitializeArray;
        t[typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!] = GetTypeFromHandle;
        t[typeof(Enum).GetMethod(nameof(Enum.HasFlag))!] = HasFlag;
        t[typeof(object).GetMethod(nameof(GetType))!] = GetTypeOf;
        t[typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!] = MemberwiseClone;
        // The generic CreateInstance shares its name with the overloads registered next, so it is
        // picked out by being a generic definition.
        t[typeof(Activator).GetMethods().First(m => m.Name == nameof(Activator.CreateInstance) && m.IsGenericMethodDefinition)] = CreateInstanceOfT;
        t[typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type)])!] = CreateInstanceOfType;
        t[typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type), typeof(object[])])!] = CreateInstanceOfType;
        t[typeof(Type).GetMethod(nameof(Type.IsAssignableFrom), [typeof(Type)])!] = IsAssignableFrom;
        t[typeof(Enumerable).GetMethod(nameof(Enumerable.OfType))!] = OfType;
        t[typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!] = Cast;
        t[typeof(Convert).GetMethod(nameof(Convert.ChangeType), [typeof(object), typeof(Type)])!] = ChangeType;
        t[typeof(Convert).GetMethod(nameof(Convert.ChangeType), [typeof(object), typeof(Type), typeof(IFormatProvider)])!] = ChangeType;
        t[typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!] = IsReferenceOrContainsReferences;
    }

    /// <summary>
    /// Gives T of the Nullable&lt;T&gt; whose member is called, read from the closed declaring
    /// type.
    /// </summary>
    static Type ArgOfDeclaring(CalledMethod m) => m.Method.DeclaringType!.GetGenericArguments()[0];

    // ---- Nullable<T>: the slot holds the boxed value, or null for no value ----

    static int NullableCtor(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // For newobj the argument's slot is overwritten with the box, one value out and one in, so
        // top stays. A plain call has the nullable's address at top - 2: the box is stored through
        // it and both slots are popped.
        var inner = ArgOfDeclaring(m);
        var box = Marshal.ToObject(s[top - 1], Marshal.KindOf(inner), inner);
        if (isNewObj) { s[top - 1] = Value.FromObject(box); return top; }
        Refs.Store(s[top - 2], Value.FromObject(box), Mk.Nullable);
        return top - 2;
    }

    /// <summary>
    /// The target can be the address of a nullable or the nullable itself. An address, recognised
    /// by the container in O, is loaded first; otherwise O already is the box, or null for no
    /// value.
    /// </summary>
    static object? NullableBox(in Value self) => self.O is Value[] or Array or RefCell ? Refs.Load(self, Mk.Nullable).O : self.O;

    /// <summary>
    /// Booleans travel on the stack as the integers 1 and 0.
    /// </summary>
    static int NullableHasValue(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        s[top - 1] = Value.FromInt(NullableBox(s[top - 1]) != null ? 1 : 0);
        return top;
    }

    static int NullableValue(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // An empty nullable raises the same exception type as the host's own Value property, so a
        // script's catch clause for it still matches.
        var box = NullableBox(s[top - 1]) ?? throw new InvalidOperationException("Nullable object must have a value.");
        var k = Marshal.KindOf(ArgOfDeclaring(m));
        s[top - 1] = Interpreter.FromHost(Unboxed(box, k), k);
        return top;
    }

    // The nullable keeps its box: a struct taken out of it is a copy the script may change.
    static object Unboxed(object box, Mk k) => k is Mk.ScriptStruct or Mk.HostStruct ? ScriptObject.CloneValue(box)! : box;

    static int NullableGetValueOrDefault(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var inner = ArgOfDeclaring(m);
        var k = Marshal.KindOf(inner);
        if (m.ParameterCount == 1)
        {
            // In the overload with a default, the target lies at top - 2 and the default at top -
            // 1. For an empty int? and the default 7, the 7 moves down into the target's slot and
            // top drops by one.
            var box = NullableBox(s[top - 2]);
            s[top - 2] = box == null ? s[top - 1] : Interpreter.FromHost(Unboxed(box, k), k);
            return top - 1;
        }
        // Without an argument the result replaces the target in its own slot, so top does not
        // move; an empty int? gives 0.
        var b = NullableBox(s[top - 1]);
        // A nullable script struct names its struct type in the call's arguments.
        var valueType = m.GenericArguments.Count == 1 && m.GenericArguments[0] is ScriptType st ? st : (DomainType)new HostType(inner);
        s[top - 1] = b == null ? Refs.DefaultOf(valueType) : Interpreter.FromHost(Unboxed(b, k), k);
        return top;
    }

    // ---- DefaultInterpolatedStringHandler, a ref struct, held as a builder in its slot ----

    sealed class Builder
    {
        public readonly StringBuilder Text = new();
        /// <summary>
        /// Null unless the constructor was given a provider; the built-in number and date types
        /// then format with the current culture.
        /// </summary>
        public IFormatProvider? Provider;
    }

    /// <summary>
    /// Takes the address of the handler's slot, not the handler. It fails if no Builder was stored
    /// there, so a constructor must have run before the first append.
    /// </summary>
    static Builder BuilderAt(in Value p) => Refs.Load(p, Mk.Obj).O as Builder ?? throw new InvalidOperationException("the interpolated string handler is not initialised");

    static int HandlerCtor(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // The first two parameters, the literal length and the count of holes, are sizing hints
        // and are not read. The provider is the third: with n = 3 it lies at top - 3 + 2, which is
        // top - 1.
        int n = m.ParameterCount;
        var b = new Builder();
        if (n >= 3) b.Provider = s[top - n + 2].O as IFormatProvider;
        if (isNewObj) { s[top - n] = Value.FromObject(b); return top - n + 1; }
        Refs.Store(s[top - n - 1], Value.FromObject(b), Mk.Obj);
        return top - n - 1;
    }

    static int HandlerAppendLiteral(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        BuilderAt(s[top - 2]).Text.Append((string?)s[top - 1].O);
        return top - 2;
    }

    /// <summary>
    /// One body for the registered AppendFormatted overloads. With top = 10 and two parameters, the
    /// value is at 8, the alignment or format at 9 and the handler's address at 7, which becomes
    /// the new top because the method returns nothing.
    /// </summary>
    static int HandlerAppendFormatted(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var ps = m.Method.GetParameters();
        int n = ps.Length;
        int first = top - n;
        var b = BuilderAt(s[first - 1]);
        object? value;
        // The generic overload boxes by the call's own type argument, which may be a script type
        // that the host signature cannot express; the others go by the declared parameter type.
        if (m.GenericArguments.Count == 1) value = Refs.Box(s[first], m.GenericArguments[0]);
        else value = Marshal.ToObject(s[first], Marshal.KindOf(ps[0].ParameterType), ps[0].ParameterType);
        int alignment = 0;
        string? format = null;
        // The optional arguments are told apart by type and not by position, since the second one
        // is an alignment in some overloads and a format in others.
        for (int i = 1; i < n; i++)
        {
            if (ps[i].ParameterType == typeof(int)) alignment = (int)s[first + i].L;
            else format = (string?)s[first + i].O;
        }
        // Null becomes empty text but is still padded below, so a null with alignment 4 prints
        // four spaces.
        string text = value switch
        {
            null => "",
            IFormattable f => f.ToString(format, b.Provider),
            _ => value.ToString() ?? "",
        };
        // A positive width pads on the left and a negative one on the right: 42 with 5 becomes
        // three spaces and 42, with -5 it is 42 and three spaces. Longer text is not cut.
        if (alignment > 0) text = text.PadLeft(alignment);
        else if (alignment < 0) text = text.PadRight(-alignment);
        b.Text.Append(text);
        return first - 1;
    }

    static int HandlerToString(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var b = BuilderAt(s[top - 1]);
        // The text is taken before the builder is emptied. Plain ToString leaves the builder
        // filled, so later appends continue from it.
        var text = b.Text.ToString();
        if (m.Method.Name == "ToStringAndClear") b.Text.Clear();
        s[top - 1] = Value.FromObject(text);
        return top;
    }

    // ---- arrays, types, objects ----

    static int InitializeArray(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var arr = (Array)(s[top - 2].O ?? throw new NullReferenceException());
        // A field of a script module arrives as a ScriptField, whose initial data is read from the
        // module and copied as raw bytes. The array's byte length sets the amount, 12 for an
        // int[3]. Buffer accepts only arrays of primitives and throws for others.
        if (s[top - 1].O is ScriptField f)
        {
            int size = Buffer.ByteLength(arr);
            var data = f.RvaData(size);
            Buffer.BlockCopy(data, 0, arr, 0, size);
        }
        else RuntimeHelpers.InitializeArray(arr, (RuntimeFieldHandle)s[top - 1].O!);
        return top - 2;
    }

    /// <summary>
    /// Both sides are reduced to 64-bit patterns, so script enums, host enums and plain integers
    /// compare alike. All bits of the flag must be set: 6 has the flag 2 but not 1, nor 3, and a
    /// flag of 0 gives true.
    /// </summary>
    static int HasFlag(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        static long Bits(object? o) => o switch { ScriptEnum e => e.Value, Enum e => Marshal.EnumToLong(e), null => throw new ArgumentNullException("flag"), _ => Convert.ToInt64(o) };
        var self = s[top - 2].O ?? throw new NullReferenceException();
        long flag = Bits(s[top - 1].O);
        s[top - 2] = Value.FromInt((Bits(self) & flag) == flag ? 1 : 0);
        return top - 1;
    }

    /// <summary>
    /// The script type case comes before the broader DomainType one, so a script type yields its
    /// View. GetTypeOf returns the View as well, which lets typeof and GetType agree for script
    /// types.
    /// </summary>
    static int GetTypeFromHandle(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var o = s[top - 1].O;
        s[top - 1] = Value.FromObject(o switch
        {
            RuntimeTypeHandle h => Type.GetTypeFromHandle(h),
            ScriptType st => st.View,
            DomainType dt => dt.ReflectionType,
            _ => throw new InvalidCastException("not a type token"),
        });
        return top;
    }

    /// <summary>
    /// The .NET class of a script value is the interpreter's own, so script objects and script
    /// enums answer with the view of their script type; only other objects report their runtime
    /// type.
    /// </summary>
    static int GetTypeOf(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var o = s[top - 1].O ?? throw new NullReferenceException();
        s[top - 1] = Value.FromObject(o switch
        {
            ScriptObject so => so.Type.View,
            ScriptEnum se => se.Type.View,
            _ => o.GetType(),
        });
        return top;
    }

    static int MemberwiseClone(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var o = s[top - 1].O ?? throw new NullReferenceException();
        // The copy is shallow: the field slots are duplicated, and objects they refer to are
        // shared by both instances. The clone has the runtime type of the source, whatever type
        // the call was made through.
        if (o is ScriptObject so)
        {
            var c = so.Type.NewInstance();
            Array.Copy(so.Fields, c.Fields, c.Fields.Length);
            s[top - 1] = Value.FromObject(c);
        }
        else s[top - 1] = Value.FromObject(HostStructs.MemberwiseClone(o));
        return top;
    }

    // Activator.CreateInstance(type[, args]) with the reflection view of a script type creates a script object.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    static int CreateInstanceOfType(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // Serves the overloads with and without an argument array; a null array counts as no
        // arguments.
        int n = m.ParameterCount;
        int b = top - n;
        var type = s[b].O as Type ?? throw new ArgumentNullException("type");
        var args = n == 2 ? s[b + 1].O as object?[] ?? [] : [];
        // A struct need not declare a parameterless constructor, so a script struct without
        // arguments is made directly by NewInstance. Other script types go through Instantiate,
        // and for a host type the arguments are first turned into host objects.
        object? made = type is ScriptTypeView v
            ? (v.ScriptType.IsStruct && args.Length == 0 ? v.ScriptType.NewInstance() : it.Domain.Instantiate(v.ScriptType, args))
            : Activator.CreateInstance(type, args.Select(a => it.Domain.ToHost(a, typeof(object))).ToArray());
        s[b] = Interpreter.FromHost(made, Mk.Obj);
        return b + 1;
    }

    // A host type's IsAssignableFrom knows nothing of script types: ask the script type's base chain and interfaces.
    static int IsAssignableFrom(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var self = s[top - 2].O as Type ?? throw new NullReferenceException();
        var c = s[top - 1].O as Type;
        // ImplementsHost is asked only for a host receiver with a script argument. Other pairs,
        // including a null argument, go to the receiver's own IsAssignableFrom.
        bool r = self is not ScriptTypeView && c is ScriptTypeView v ? v.ScriptType.ImplementsHost(self) : self.IsAssignableFrom(c);
        s[top - 2] = Value.FromInt(r ? 1 : 0);
        return top - 1;
    }

    // OfType and Cast with a script type test each element's script type: the host type standing for it
    // (the interpreter's object class, or an adaptor class) is shared by other script types.
    static int OfType(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj) => Filter(it, s, top, m, false);
    static int Cast(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj) => Filter(it, s, top, m, true);

    /// <summary>
    /// For a script type the whole source is enumerated during the call and the result is an array,
    /// unlike the deferred sequences of LINQ, so later changes to the source do not show. For a
    /// host type the real LINQ method is invoked and stays deferred.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int Filter(Interpreter it, Value[] s, int top, CalledMethod m, bool cast)
    {
        var source = s[top - 1].O as System.Collections.IEnumerable ?? throw new ArgumentNullException("source");
        var standIn = m.Method.GetGenericArguments()[0];
        if (m.GenericArguments[0] is not ScriptType st)
        {
            var r = m.Method.Invoke(null, [source]);
            s[top - 1] = Value.FromObject(r);
            return top;
        }
        var picked = new List<object?>();
        foreach (var x in source)
        {
            var so = ScriptDomain.ToScript(x);
            // A match is added in its host form. A script object of another type is dropped by
            // OfType but ends Cast with an exception.
            if (so != null && st.IsInstance(so)) picked.Add(it.Domain.ToHost(so, standIn));
            else if (cast && so != null) throw new InvalidCastException("Unable to cast object of type '" + it.Domain.TypeNameOf(so) + "' to type '" + st.FullName + "'.");
            else if (cast) picked.Add(null);
        }
        // The array gets the element type of the closed host method, so it can be used as the
        // IEnumerable of that type which the method's signature promises.
        var arr = Array.CreateInstance(standIn, picked.Count);
        for (int i = 0; i < picked.Count; i++) arr.SetValue(picked[i], i);
        s[top - 1] = Value.FromObject(arr);
        return top;
    }

    // Convert.ChangeType to a script type gives the value back when it is one; host types convert as the host does.
    static int ChangeType(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // Serves the overloads with and without a format provider, which is read only for a host
        // target type.
        int n = m.ParameterCount;
        int b = top - n;
        var value = s[b].O;
        var type = s[b + 1].O as Type ?? throw new ArgumentNullException("conversionType");
        object? r;
        if (type is ScriptTypeView v)
        {
            // Null passes for a script type and comes back as null.
            if (value != null && !v.IsInstanceOfType(value))
                throw new InvalidCastException("Object of type '" + it.Domain.TypeNameOf(value) + "' cannot be converted to type '" + v.FullName + "'.");
            r = value;
        }
        else r = n == 3 ? Convert.ChangeType(value, type, s[b + 2].O as IFormatProvider) : Convert.ChangeType(value, type);
        s[b] = Interpreter.FromHost(r, Mk.Obj);
        return b + 1;
    }

    /// <summary>
    /// Also reached by new T() on a type parameter, which C# compiles to this call. There are no
    /// arguments to pop, so the result goes into the free slot at top and the stack grows by one. A
    /// host value is stored by the kind of its type, so an int arrives as a number and not as a
    /// box.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    static int CreateInstanceOfT(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var t = m.GenericArguments[0];
        s[top] = t is ScriptType st
            ? (st.IsStruct ? Value.FromObject(st.NewInstance()) : Value.FromObject(it.Domain.Instantiate(st)))
            : Marshal.FromObject(Activator.CreateInstance(t.ReflectionType), t.Mk);
        return top + 1;
    }

    /// <summary>
    /// Pushes its answer as it takes no arguments: int gives 0 and string gives 1. A script type
    /// gives 1 whatever its fields hold, since its instances are objects of the interpreter.
    /// </summary>
    static int IsReferenceOrContainsReferences(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var t = m.GenericArguments[0];
        s[top] = Value.FromInt(t is ScriptType || !t.ReflectionType.IsPrimitive ? 1 : 0);
        return top + 1;
    }
}
