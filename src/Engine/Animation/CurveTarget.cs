/*
 * Turns a curve binding into a chain of reflected members on one component, then writes curve
 * values through it. Resolve does the lookups and type checks once, giving null and a reason on
 * failure, so Set can rely on a numeric end reached only through value types. Set hands over to
 * the recursive Write. IsLive reports whether the component still exists; Set does not check that
 * itself.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Engine;

/// <summary>A curve binding resolved against one animator's objects: sets a numeric member, reaching through struct
/// values ("LocalPosition.x") by writing each level back.</summary>
internal sealed class CurveTarget
{
    const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
    readonly Component component;
    readonly MemberInfo[] chain;

    CurveTarget(Component component, MemberInfo[] chain) { this.component = component; this.chain = chain; }

    public bool IsLive => !component.IsDestroyed;

    /// <summary>Resolves the binding below <paramref name="root"/>; null with a reason when it cannot be.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.EngineTypes)]
    public static CurveTarget? Resolve(Transform root, CurveBinding b, out string? problem)
    {
        problem = null;
        var t = b.Path.Length == 0 ? root : root.Find(b.Path);
        if (t == null) { problem = $"no object at \"{b.Path}\""; return null; }
        Component? comp = null;
        // The first live match in component order wins, by the exact short or full type name; a
        // base class name does not match.
        foreach (var c in t.SceneObject.Components)
            if (!c.IsDestroyed && (c.GetType().Name == b.Component || c.GetType().FullName == b.Component)) { comp = c; break; }
        if (comp == null) { problem = $"no {b.Component} on \"{t.SceneObject.Name}\""; return null; }
        var chain = new List<MemberInfo>();
        Type type = comp.GetType();
        foreach (var name in b.Member.Split('.'))
        {
            // Each name is looked up on the type of the member before it, so "LocalPosition.x"
            // yields the chain LocalPosition, x.
            MemberInfo? m = (MemberInfo?)type.GetField(name, Public) ?? type.GetProperty(name, Public);
            // Both accessors are needed because every level but the last is read and then written
            // back.
            if (m is PropertyInfo p && (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0)) m = null;
            if (m == null) { problem = $"{type.Name} has no public writable {name}"; return null; }
            chain.Add(m);
            type = TypeOf(m);
        }
        if (!IsNumeric(type)) { problem = $"{b.Member} of {b.Component} is not a number"; return null; }
        for (int i = 0; i < chain.Count - 1; i++)
            if (!TypeOf(chain[i]).IsValueType) { problem = $"{b.Member} passes through a reference"; return null; }
        return new CurveTarget(comp, chain.ToArray());
    }

    public void Set(float value) => Write(component, 0, value);

    void Write(object holder, int level, float value)
    {
        // For "LocalPosition.x", level 0 boxes the vector, level 1 sets x inside the box, and the
        // box is then assigned to the component. Without that last assignment only the copy would
        // change.
        var m = chain[level];
        if (level == chain.Length - 1) { SetMember(holder, m, Convert(value, TypeOf(m))); return; }
        var inner = GetMember(holder, m)!; // a boxed struct: changed in place, then written back
        Write(inner, level + 1, value);
        SetMember(holder, m, inner);
    }

    static object? GetMember(object holder, MemberInfo m) => m is FieldInfo f ? f.GetValue(holder) : ((PropertyInfo)m).GetValue(holder);

    static void SetMember(object holder, MemberInfo m, object? v)
    {
        if (m is FieldInfo f) f.SetValue(holder, v); else ((PropertyInfo)m).SetValue(holder, v);
    }

    /// <summary>
    /// Must return the member's exact type, boxed, for reflection to accept it. A bool turns true
    /// only above 0.5; whole numbers round halves away from zero, so 2.5 gives 3 and -2.5 gives -3;
    /// a byte is clamped, so 300 gives 255.
    /// </summary>
    static object Convert(float v, Type t)
    {
        if (t == typeof(float)) return v;
        if (t == typeof(double)) return (double)v;
        if (t == typeof(bool)) return v > 0.5f;
        double r = Math.Round(v, MidpointRounding.AwayFromZero);
        if (t == typeof(int)) return (int)r;
        if (t == typeof(long)) return (long)r;
        if (t == typeof(short)) return (short)r;
        return (byte)Math.Clamp(r, 0, 255);
    }

    static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Keep in step with Convert: a type added only here would fall through to its byte case.
    /// </summary>
    static bool IsNumeric(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(short) || t == typeof(byte);
}
