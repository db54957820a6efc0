using System.Diagnostics.CodeAnalysis;
// The [Serializable] and [NonSerialized] markers say what a component's state is; no formatter is involved.
#pragma warning disable SYSLIB0050

using System.Collections;
using System.Reflection;

namespace Kesto.Engine;

/// <summary>Marks a non-public field of a game behaviour as part of its copied and saved state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Which fields of a component make its state: what a copy takes over and what a template saves.
/// Engine components keep their whole state in fields; game behaviours their public fields and the ones marked
/// <see cref="SerializeFieldAttribute"/>. Fields marked <see cref="NonSerializedAttribute"/>, delegates and the
/// engine's own lifecycle and hierarchy fields never count.</summary>
public static class StateFields
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();
    static readonly Assembly engine = typeof(StateFields).Assembly;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.EngineTypes)]
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            var chain = new Stack<Type>();
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Transform) && t != typeof(Component) && t != typeof(MonoBehaviour); t = t.BaseType)
                chain.Push(t);
            foreach (var t in chain)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((fi.Attributes & FieldAttributes.NotSerialized) != 0 || fi.IsInitOnly && t.Assembly != engine) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    bool own = t.Assembly == engine;
                    if (!own && !fi.IsPublic && fi.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                    if (!IsStateType(fi.FieldType)) continue;
                    list.Add(fi);
                }
            return cache[type] = list.ToArray();
        }
    }

    /// <summary>Types whose values are state: primitives, strings, enums, structs, engine objects, [Serializable]
    /// classes, and arrays and lists of those.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.EngineTypes)]
    public static bool IsStateType(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t.IsValueType) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStateType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsStateType(t.GetGenericArguments()[0]);
        if (t.IsInterface || t.IsAbstract) return false;
        return (t.Attributes & TypeAttributes.Serializable) != 0 && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }
}

/// <summary>Copies scene-object trees for Instantiate.</summary>
internal static class Cloner
{
    public static EngineObject Clone(EngineObject original, Transform? parent, bool worldPositionStays)
    {
        SceneObject root = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Objects of type {original.GetType().Name} cannot be copied.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject from, SceneObject to)>();
        var copyRoot = CopySkeleton(root, map, pairs);
        copyRoot.Name = root.Name + "(Clone)";

        // Field values once every copy exists, so references inside the tree can point into the copy.
        object? Remap(object? v) => v is EngineObject eo && map.TryGetValue(eo, out var m) ? m : v;
        try
        {
            foreach (var (from, to) in pairs)
                for (int i = 0; i < from.components.Count; i++)
                {
                    var src = from.components[i];
                    var dst = to.components[i];
                    CopyFields(src, dst, Remap);
                    src.CopyStateTo(dst, Remap);
                    // The copy is still inactive, so this sets the flag without any lifecycle call.
                    if (src is Behaviour sb && dst is Behaviour db) db.Enabled = sb.Enabled;
                }
        }
        catch
        {
            // A copy that cannot be finished leaves nothing behind in the scene.
            World.DestroyNow(copyRoot);
            throw;
        }

        if (parent != null) copyRoot.Transform.SetParent(parent, worldPositionStays);
        Activate(new[] { copyRoot }, pairs.Select(p => (p.to, p.from.ActiveSelf)).ToList());

        return original switch
        {
            SceneObject => copyRoot,
            _ => map[original],
        };
    }

    /// <summary>Activity and lifecycle of a tree built quietly (copied, or read from a template) once every field is set,
    /// so Awake sees the final values.</summary>
    internal static void Activate(IEnumerable<SceneObject> roots, List<(SceneObject obj, bool activeSelf)> objects)
    {
        foreach (var (so, active) in objects) so.SetActiveQuiet(active);
        foreach (var root in roots) root.RefreshActiveInHierarchy();
        foreach (var (so, _) in objects)
            foreach (var c in so.components.ToArray())
                if (c is not Transform && !c.IsDestroyed) World.OnComponentAdded(c);
    }

    static SceneObject CopySkeleton(SceneObject src, Dictionary<EngineObject, EngineObject> map, List<(SceneObject, SceneObject)> pairs)
    {
        var dst = new SceneObject(src.Name, SceneManager.ActiveScene);
        dst.SetInactiveRaw();
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        map[src] = dst;
        pairs.Add((src, dst));
        foreach (var c in src.components)
        {
            var copy = dst.AddComponentQuiet(c.GetType());
            map[c] = copy;
        }
        dst.Transform.CopyLocalFrom(src.Transform);
        foreach (var child in src.Transform.children)
        {
            var cc = CopySkeleton(child.SceneObject, map, pairs);
            cc.Transform.SetParent(dst.Transform, false);
            cc.Transform.CopyLocalFrom(child.Transform);
        }
        return dst;
    }

    public static void CopyFields(object src, object dst, Func<object?, object?> remap)
    {
        foreach (var f in StateFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, remap));
    }

    // The [Serializable] values being copied on this thread, outermost first: one met again holds itself.
    [ThreadStatic] static HashSet<object>? copying;

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.EngineTypes)]
    public static object? CopyValue(object? v, Type declared, Func<object?, object?> remap)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject: return remap(v);
            case Array arr:
                {
                    var et = arr.GetType().GetElementType()!;
                    var copy = Array.CreateInstanceFromArrayType(arr.GetType(), arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, remap), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var et = v.GetType().GetGenericArguments()[0];
                    var copy = TemplateTypes.NewList(v.GetType());
                    foreach (var e in list) copy.Add(CopyValue(e, et, remap));
                    return copy;
                }
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsArray)
        {
            copying ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
            if (!copying.Add(v))
                throw new InvalidOperationException($"Cannot copy a {t.Name} that holds itself: a copied value must be a tree, not a loop.");
            try
            {
                var copy = Activator.CreateInstance(t, nonPublic: true)!;
                foreach (var f in StateFields.Of(t)) f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, remap));
                return copy;
            }
            finally { copying.Remove(v); }
        }
        return v;
    }
}
