/*
 * Redirects the mapper's one-argument generic conversions to one handler, which parses the source
 * and swaps the argument on the interpreter's stack for the result. A target type without any
 * script part goes to the mapper as text. Otherwise ToValue walks the parsed tree, calling itself
 * for array elements, list items and dictionary values, and FillScript for script objects, which
 * calls ToValue again for each member. A path such as "Foo.items[2].id" grows along the way, so
 * that an error names the place in the data.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Kesto.Interpreter;
using LitJson;

/// <summary>Lets scripts read JSON into their own types: the mapper's generic conversions (from a text, a JSON reader
/// or a text reader) are redirected so that a script type, or a host collection of script types, is filled member by
/// member; host types go to the mapper itself. A malformed text fails with the mapper's error and its position.</summary>
public static class JsonMapperBindings
{
    static readonly RedirectionHandler fromText = ToObject_0;

    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        foreach (var m in typeof(JsonMapper).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != "ToObject" || !m.IsGenericMethodDefinition || m.GetParameters().Length != 1) continue;
            var p = m.GetParameters()[0].ParameterType;
            // One handler serves all three overloads because it looks at the runtime type of the
            // source, not at the method called.
            if (p == typeof(string) || p == typeof(JsonReader) || p == typeof(TextReader)) appdomain.RegisterRedirection(m, fromText);
        }
    }

    /// <summary>
    /// The single argument sits just below top and the result takes its slot, so top is returned
    /// unchanged: with top 5, slot 4 holds first the source, then the result.
    /// </summary>
    static int ToObject_0(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj)
    {
        var source = stack[top - 1].O;
        stack[top - 1] = default;
        var t = method.GenericArguments[0];
        object? result;
        if (!HasScriptPart(t))
        {
            // A host type is the mapper's own business; the text is read once more first so a fault says where.
            var text = source switch { TextReader r => r.ReadToEnd(), string s => s, _ => null };
            // A text reader can be read only once and its text is needed twice, for the parse and
            // for the mapper, so it is drained here. A JSON reader gives no text, so the parse
            // consumes it and the next line writes the text back from the tree.
            var data = Parse(text ?? source);
            text ??= data?.ToJson();
            result = text == null ? Default(interpreter.Domain, t) : Mapped(text, t.ReflectionType, t.Name);
        }
        else
        {
            var data = Parse(source);
            result = data == null ? Default(interpreter.Domain, t) : ToValue(interpreter.Domain, data, t, t.Name);
        }
        stack[top - 1] = StackValues.For(result, t);
        return top;
    }

    /// <summary>Reads the whole JSON value, counting lines and columns of a text so that an error can say where.</summary>
    static JsonData? Parse(object? source)
    {
        PositionReader? counted = source switch
        {
            string s => new PositionReader(new StringReader(s)),
            TextReader r => new PositionReader(r),
            JsonReader => null,
            null => throw new ArgumentNullException("json"),
            _ => throw new ArgumentException("not a JSON source: " + source.GetType().FullName),
        };
        try
        {
            // A JSON reader comes with its own input, so no position is counted for it and the
            // filter below lets its errors pass unchanged.
            return counted != null ? JsonMapper.ToObject(new JsonReader(counted)) : JsonMapper.ToObject((JsonReader)source!);
        }
        catch (JsonException e) when (counted != null)
        {
            throw new JsonException(e.Message + " at line " + counted.Line + ", column " + counted.Column, e);
        }
    }

    // Collections and arrays the script module declares: over reference types they share compiled code, over value
    // types they come from the ahead-of-time stubs.
    const string Declared = "Host collection types named by the script module; value-type instantiations are rooted by the ahead-of-time stubs.";

    /// <summary>
    /// What a JSON null becomes: a new instance for a script struct, 0 for a script enum, the zero
    /// value for a host value type, and null for the rest. So an int gets 0, while an int? gets
    /// null.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Declared)]
    static object? Default(ScriptDomain d, DomainType t)
    {
        if (t is ScriptType { IsStruct: true } st) return d.Instantiate(st);
        if (t is ScriptType { IsEnum: true }) return 0;
        if (t.IsHostType && t.ReflectionType.IsValueType && Nullable.GetUnderlyingType(t.ReflectionType) == null) return Activator.CreateInstance(t.ReflectionType);
        return null;
    }

    /// <summary>The value of <paramref name="data"/> as a slot of type <paramref name="t"/> holds it.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Declared)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Declared)]
    static object? ToValue(ScriptDomain d, JsonData? data, DomainType t, string path)
    {
        if (data == null) return Default(d, t);
        if (t is ScriptType st)
        {
            if (st.IsEnum) return EnumValue(st, data, path);
            if (!data.IsObject) throw Mismatch(data, t, path);
            return FillScript(d, st, data, path);
        }
        var rt = t.ReflectionType;
        // Past this line the type is a host one with a script type somewhere inside, which the
        // code below must build itself.
        if (!HasScriptPart(t)) return FromHost(data, rt, path);
        if (rt.IsArray)
        {
            if (!data.IsArray) throw Mismatch(data, t, path);
            var et = t.ElementType!;
            var arr = Array.CreateInstance(rt.GetElementType()!, data.Count);
            for (int i = 0; i < data.Count; i++) arr.SetValue(ToValue(d, data[i], et, path + "[" + i + "]"), i);
            return arr;
        }
        var args = t.GenericArguments;
        // Arrays implement IList too, so they are dealt with before these interface tests. A
        // collection that is neither IDictionary nor IList, such as a HashSet of script objects,
        // ends in the exception at the bottom.
        if (typeof(IDictionary).IsAssignableFrom(rt) && args.Count == 2)
        {
            if (!data.IsObject) throw Mismatch(data, t, path);
            if (args[0].ReflectionType != typeof(string)) throw new JsonException("a dictionary read from JSON needs string keys: " + t.FullName + " at " + path);
            var dict = (IDictionary)Activator.CreateInstance(rt)!;
            foreach (var key in data.Keys) dict[key] = ToValue(d, data[key], args[1], path + "." + key);
            return dict;
        }
        if (typeof(IList).IsAssignableFrom(rt) && args.Count == 1)
        {
            if (!data.IsArray) throw Mismatch(data, t, path);
            var list = (IList)Activator.CreateInstance(rt)!;
            for (int i = 0; i < data.Count; i++) list.Add(ToValue(d, data[i], args[0], path + "[" + i + "]"));
            return list;
        }
        throw new JsonException("the type " + t.FullName + " can't be read from JSON (at " + path + ")");
    }

    /// <summary>
    /// Looks through element types and generic arguments at any depth: a list of dictionaries from
    /// string to a script type counts, a Dictionary&lt;string, int&gt; does not.
    /// </summary>
    static bool HasScriptPart(DomainType t) =>
        t is ScriptType || t.ElementType is { } e && HasScriptPart(e) || t.GenericArguments.Any(HasScriptPart);

    /// <summary>
    /// Members the JSON leaves out keep what instantiation gave them, whereas an explicit null
    /// overwrites them with the default. A field is preferred to a property setter of the same
    /// name.
    /// </summary>
    static ScriptObject FillScript(ScriptDomain d, ScriptType st, JsonData data, string path)
    {
        var o = d.Instantiate(st);
        foreach (var key in data.Keys)
        {
            var member = path + "." + key;
            if (FindField(st, key) is { } f)
                f.SetValue(o, ToValue(d, data[key], f.FieldType, member));
            else if (FindSetter(st, key) is { } set)
                d.Invoke(set, o, ToValue(d, data[key], set.ParameterTypes[0], member));
            // Members the type lacks are skipped, as the mapper does for host types.
        }
        return o;
    }

    /// <summary>
    /// Searches from the derived type upwards, so a redeclared field hides the one in its base, and
    /// stops at the first base that is not a script type. Names must match exactly, including case.
    /// </summary>
    static ScriptField? FindField(ScriptType st, string name)
    {
        for (DomainType? t = st; t is ScriptType s; t = s.BaseType)
            foreach (var f in s.Fields)
                if (!f.IsStatic && f.IsPublic && f.Name == name) return f;
        return null;
    }

    static ScriptMethod? FindSetter(ScriptType st, string name)
    {
        var m = st.GetMethod("set_" + name, 1);
        return m is { IsStatic: false, IsPublic: true } ? m : null;
    }

    /// <summary>
    /// A number is taken as it is, without checking that the enum declares it. A string must equal
    /// one member's name, so a combined text such as "A, B" is a mismatch.
    /// </summary>
    static object EnumValue(ScriptType st, JsonData data, string path)
    {
        if (data.IsInt) return (int)data;
        if (data.IsLong) return (long)data;
        if (data.IsString)
        {
            foreach (var f in st.Fields)
                if (f.IsStatic && f.Name == (string)data) return Convert.ToInt64(f.GetValue(null), CultureInfo.InvariantCulture);
        }
        throw Mismatch(data, st, path);
    }

    /// <summary>A host type the mapper knows itself: its own conversion of the value's JSON text.</summary>
    static object? FromHost(JsonData data, Type rt, string path)
    {
        // A nullable type is read as its underlying type; a JSON null has already been answered by
        // ToValue.
        var target = Nullable.GetUnderlyingType(rt) ?? rt;
        if (target.IsPrimitive || target == typeof(string) || target == typeof(decimal)) return Scalar(data, target, path);
        return Mapped(data.ToJson(), rt, path);
    }

    static object? Mapped(string json, Type rt, string path)
    {
        try
        {
            return JsonMapper.ToObject(json, rt);
        }
        catch (JsonException e)
        {
            throw new JsonException(e.Message + " (at " + path + ")", e);
        }
    }

    /// <summary>
    /// Converts only where the meaning of the value is kept: 5 may become 5f, but "5" does not
    /// become a number.
    /// </summary>
    static object Scalar(JsonData data, Type target, string path)
    {
        // An object or an array leaves this null and is reported as a mismatch.
        object? raw = data.IsString ? (string)data : data.IsBoolean ? (bool)data : data.IsInt ? (int)data : data.IsLong ? (long)data : data.IsDouble ? (double)data : null;
        if (raw == null) throw Mismatch(data, target.FullName!, path);
        if (raw.GetType() == target) return raw;
        // ChangeType would also turn 65 into 'A' and 5 into true, hence the excluded targets.
        bool numberToNumber = raw is int or long or double && target != typeof(bool) && target != typeof(string) && target != typeof(char);
        // A double goes only to a floating-point or decimal target, since ChangeType would round
        // 1.5 to 2 for an int; even 2.0 is refused there.
        bool wholeToFloat = raw is int or long || target == typeof(float) || target == typeof(double) || target == typeof(decimal);
        if (!numberToNumber || !wholeToFloat) throw Mismatch(data, target.FullName!, path);
        try
        {
            return Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            // Reached when a number does not fit its target, such as 300 for a byte or -1 for a
            // uint.
            throw Mismatch(data, target.FullName!, path);
        }
    }

    static JsonException Mismatch(JsonData data, DomainType t, string path) => Mismatch(data, t.FullName, path);

    static JsonException Mismatch(JsonData data, string type, string path) =>
        new("Can't assign value '" + data.ToJson() + "' (type " + data.GetJsonType() + ") to type " + type + " (at " + path + ")");

    /// <summary>A text reader that knows the line and column of the last character it gave out.</summary>
    sealed class PositionReader(TextReader inner) : TextReader
    {
        public int Line { get; private set; } = 1;
        public int Column { get; private set; }

        /// <summary>
        /// Peeking gives nothing out, so it must leave the position alone.
        /// </summary>
        public override int Peek() => inner.Peek();

        public override int Read()
        {
            int c = inner.Read();
            if (c == '\n') { Line++; Column = 0; }
            else if (c >= 0) Column++;
            return c;
        }
    }
}
