using System.Reflection;
using Kesto.Interpreter;

/// <summary>The reflection view of a script type, as scripts see it through typeof.</summary>
internal static class ScriptReflection
{
    static readonly PropertyInfo view = typeof(ScriptType).GetProperty("View", BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static Type TypeOf(ScriptType t) => (Type)view.GetValue(t)!;
}
