/*
 * Answers calls to the members of System.Enum when the enum is defined in script. Register maps
 * the supported methods to two handlers, Static and Instance, which first check for a script enum
 * and otherwise pass the call to the real method with CallReal. The static lookups draw on
 * MembersOf, which reads the constants from the type's fields as 64-bit numbers. A handler leaves
 * its result in the lowest slot of the call and returns the index just above it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Interpreter;

/// <summary>
/// The static members of <see cref="Enum"/> (and the instance ones declared on it) for script enums, which the
/// host's reflection cannot see: values, names, parsing, formatting. Host enums go to the real methods.
/// </summary>
internal static class EnumCalls
{
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public static void Register(ScriptDomain d)
    {
        var t = d.BuiltinRedirections;
        foreach (var m in typeof(Enum).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            var ps = m.GetParameters();
            // Overloads taking spans get no handler, because Static reads its text argument as a
            // string. Out parameters are let through, since TryParse needs them.
            if (ps.Any(p => p.ParameterType.IsByRefLike || p.ParameterType.IsByRef && !p.IsOut)) continue;
            RedirectionHandler? h = (m.Name, m.IsStatic) switch
            {
                ("GetValues" or "GetNames" or "GetName" or "IsDefined" or "Parse" or "TryParse" or "ToObject" or "GetUnderlyingType" or "GetValuesAsUnderlyingType", true) => Static,
                ("ToString" or "CompareTo" or "GetTypeCode", false) => Instance,
                _ => null,
            };
            // TryAdd leaves a redirection that is already registered for the method in place.
            if (h != null) t.TryAdd(m, h);
        }
    }

    sealed record Member(string Name, long Value);

    /// <summary>
    /// The list is rebuilt on each call. In the unsigned order a member of value -1 comes after one
    /// of value 5. The sort is stable, so members with equal values keep their field order and
    /// GetName returns the first of them.
    /// </summary>
    static Member[] MembersOf(ScriptType t)
    {
        var list = new List<Member>();
        foreach (var f in t.Fields)
            if (f.IsStatic && f.Slot < 0 && f.Constant() is { } c) list.Add(new Member(f.Name, Convert.ToInt64(c)));
        // Enum.GetValues orders by the value as an unsigned number.
        return [.. list.OrderBy(m => (ulong)m.Value)];
    }

    static Type Underlying(ScriptType t) => t.ReflectionType;

    /// <summary>
    /// Accepts a value of the same script enum or a box of exactly the underlying type: for an int
    /// enum a boxed int 3 gives 3, but a boxed long 3 throws.
    /// </summary>
    static long ValueOf(ScriptType t, object? o) => o switch
    {
        ScriptEnum e when DomainType.Same(e.Type, t) => e.Value,
        ScriptEnum e => throw new ArgumentException("Object must be the same type as the enum. The type passed in was '" + e.Type.FullName + "'; the enum type was '" + t.FullName + "'."),
        null => throw new ArgumentNullException("value"),
        _ when o.GetType() == Underlying(t) => Convert.ToInt64(o),
        _ => throw new ArgumentException("Enum underlying type and the object must be same type or object. Type passed in was '" + o.GetType() + "'; the enum underlying type was '" + Underlying(t) + "'."),
    };

    /// <summary>
    /// Parses a comma-separated list of names and numbers and combines them with OR: with A = 1,
    /// the text "A, 4" gives 5. One bad part fails the whole text and leaves value at 0.
    /// </summary>
    static bool TryParse(ScriptType t, string? text, bool ignoreCase, out long value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var members = MembersOf(t);
        long acc = 0;
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            // A leading digit or sign marks a number, as no member name can start that way. The
            // number need not belong to a member. An empty part, as in "A,,B", is looked up as a
            // name.
            if (part.Length > 0 && (char.IsDigit(part[0]) || part[0] is '-' or '+'))
            {
                if (!long.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return false;
                acc |= n;
                continue;
            }
            var m = members.FirstOrDefault(x => string.Equals(x.Name, part, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
            if (m == null) return false;
            acc |= m.Value;
        }
        value = Marshal.Narrow(acc, Marshal.KindOf(Underlying(t)));
        return true;
    }

    /// <summary>
    /// Returns null for anything that is not a script enum, which makes Static fall back to the
    /// host's method.
    /// </summary>
    static ScriptType? ScriptEnumOf(object? typeArg) => typeArg switch
    {
        ScriptTypeView { ScriptType.IsEnum: true } v => v.ScriptType,
        ScriptType { IsEnum: true } st => st,
        _ => null,
    };

    static int Static(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var mi = (MethodInfo)m.Method;
        int n = m.ParameterCount;
        int argBase = top - n;
        bool generic = mi.IsGenericMethod;
        // The generic forms take the enum from the type argument, so their first slot is already a
        // value; the others pass the type in the first slot, and their values start one higher.
        var t = generic ? m.GenericArguments[0] as ScriptType : ScriptEnumOf(s[argBase].O);
        if (t == null || !t.IsEnum) return CallReal(it, s, top, m);
        int first = generic ? argBase : argBase + 1;
        object? result;
        switch (mi.Name)
        {
            // The generic form yields an array of the underlying numbers, the other an object
            // array of ScriptEnum boxes.
            case "GetValues":
                result = generic ? ValuesAsArray(t) : MembersOf(t).Select(x => (object)new ScriptEnum(t, x.Value)).ToArray();
                break;
            case "GetValuesAsUnderlyingType": result = ValuesAsArray(t); break;
            case "GetNames": result = MembersOf(t).Select(x => x.Name).ToArray(); break;
            case "GetName":
                {
                    // A generic argument is a bare number in the slot; the other form passes an
                    // object, whose type ValueOf has to check.
                    long v = generic ? s[first].L : ValueOf(t, s[first].O);
                    result = MembersOf(t).FirstOrDefault(x => x.Value == v)?.Name;
                    break;
                }
            case "IsDefined":
                {
                    var o = generic ? null : s[first].O;
                    // Names are compared with case. A number must equal one member: with members 1
                    // and 2 only, the combination 3 is not defined.
                    result = o is string name ? MembersOf(t).Any(x => x.Name == name) : MembersOf(t).Any(x => x.Value == (generic ? s[first].L : ValueOf(t, o)));
                    break;
                }
            case "GetUnderlyingType": result = Underlying(t); break;
            case "ToObject":
                // The slot is read by the declared type of the second parameter, which differs
                // between the overloads, and then narrowed to the enum's underlying type. Whether
                // a member has that value is not checked.
                result = new ScriptEnum(t, Marshal.Narrow(Convert.ToInt64(Marshal.ToObject(s[first], m.Method.GetParameters()[1].ParameterType == typeof(object) ? Mk.Obj : Marshal.KindOf(m.Method.GetParameters()[1].ParameterType), m.Method.GetParameters()[1].ParameterType)), Marshal.KindOf(Underlying(t))));
                break;
            case "Parse":
                {
                    var text = s[first].O as string ?? throw new ArgumentNullException("value");
                    // The flag is read only if something follows the text. Parse(Type, string,
                    // bool) has n = 3 and one type slot, so 2 > 1 holds; Parse<T>(string) gives 1
                    // and is case-sensitive.
                    bool ignore = n - (first - argBase) > 1 && s[first + 1].L != 0;
                    if (!TryParse(t, text, ignore, out var v))
                        throw new ArgumentException("Requested value '" + text + "' was not found.");
                    // Returns directly, because the shared ending would store the generic form's
                    // number as an object.
                    s[argBase] = generic ? Value.FromInt(v) : Value.FromObject(new ScriptEnum(t, v));
                    return argBase + 1;
                }
            case "TryParse":
                {
                    // TryParse<T>(string, out T) or TryParse<T>(string, bool, out T); the non-generic forms take a Type first.
                    var text = s[first].O as string;
                    // Three slots mean text, flag and out pointer. With two, the slot after the
                    // text is the pointer and must not be read as a flag.
                    bool ignore = top - first == 3 && s[first + 1].L != 0;
                    bool ok = TryParse(t, text, ignore, out var v);
                    var outRef = s[top - 1];
                    // The out variable is written on failure too: 0 for the generic form, null for
                    // the other.
                    Refs.Store(outRef, generic ? Value.FromInt(v) : Value.FromObject(ok ? new ScriptEnum(t, v) : null), generic ? Marshal.KindOf(Underlying(t)) : Mk.Obj);
                    s[argBase] = Value.FromInt(ok ? 1 : 0);
                    return argBase + 1;
                }
            default: return CallReal(it, s, top, m);
        }
        s[argBase] = mi.ReturnType == typeof(bool) ? Value.FromInt((bool)result! ? 1 : 0) : Value.FromObject(result);
        return argBase + 1;
    }

    /// <summary>
    /// Elements follow the order of MembersOf, duplicates included. Each number is first boxed as
    /// the exact underlying type, since Array.SetValue will not narrow a boxed long into, say, an
    /// int array.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static Array ValuesAsArray(ScriptType t)
    {
        var members = MembersOf(t);
        var arr = Array.CreateInstance(Underlying(t), members.Length);
        for (int i = 0; i < members.Length; i++) arr.SetValue(Marshal.ToObject(Value.FromInt(members[i].Value), Marshal.KindOf(Underlying(t)), Underlying(t)), i);
        return arr;
    }

    /// <summary>
    /// The enum value lies one slot below the arguments, and the result replaces it.
    /// </summary>
    static int Instance(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        int n = m.ParameterCount;
        int self = top - n - 1;
        if (s[self].O is not ScriptEnum e) return CallReal(it, s, top, m);
        // A single string argument to ToString is a format; a single argument of another type, or
        // null, gives the plain text. CompareTo ranks any value above null. The last arm serves
        // GetTypeCode, the one other name Register sends here.
        object? r = m.Method.Name switch
        {
            "ToString" => n == 1 && s[self + 1].O is string f ? e.ToString(f, null) : e.ToString(),
            "CompareTo" => s[self + 1].O switch
            {
                null => 1,
                ScriptEnum o when DomainType.Same(o.Type, e.Type) => e.CompareTo(o),
                var o => throw new ArgumentException("Object must be the same type as the enum. The type passed in was '" + it.Domain.TypeNameOf(o) + "'; the enum type was '" + e.Type.FullName + "'."),
            },
            _ => Type.GetTypeCode(Underlying(e.Type)),
        };
        // Numbers and type codes must go back as integer slots, not as boxed objects; only text is
        // stored as an object.
        s[self] = r is int i ? Value.FromInt(i) : r is TypeCode tc ? Value.FromInt((int)tc) : Value.FromObject(r);
        return self + 1;
    }

    // A host enum: the method itself, through reflection.
    static int CallReal(Interpreter it, Value[] s, int top, CalledMethod m) => it.CallHost(new HostSite(m.Method, null, false), top);
}
