using Kesto.Interpreter;

/// <summary>The adaptors' shared steps: a script method looked up once by name and parameter count, and a call of it.</summary>
internal static class ScriptMethods
{
    /// <summary>How many lookups the adaptors have made; each operation of an adaptor looks up once.</summary>
    internal static long Lookups;

    /// <summary>The script method <paramref name="name"/> of <paramref name="instance"/>'s type (or a script base type),
    /// looked up on the first call only; later calls give the stored result, found or not.</summary>
    public static ScriptMethod? Find(ScriptObject instance, ref bool got, ref ScriptMethod? method, string name, int paramCount)
    {
        if (!got)
        {
            method = instance.Type.GetMethod(name, paramCount);
            got = true;
            Lookups++;
        }
        return method;
    }

    /// <summary>As <see cref="Find"/>, trying <paramref name="otherName"/> (an explicit interface implementation) when the
    /// first name finds nothing.</summary>
    public static ScriptMethod? Find(ScriptObject instance, ref bool got, ref ScriptMethod? method, string name, string otherName, int paramCount)
    {
        if (!got)
        {
            method = instance.Type.GetMethod(name, paramCount) ?? instance.Type.GetMethod(otherName, paramCount);
            got = true;
            Lookups++;
        }
        return method;
    }

    /// <summary>The script's own text for the object: its "ToString" override, else its type's full name.</summary>
    public static string Text(ScriptObject instance) => instance.ToString();
}
