using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Engine;

/// <summary>Type lookup and field naming shared by the template reader and writer.</summary>
internal static class TemplateTypes
{
    static readonly object gate = new();
    // Every loaded component type by full name, and by short name (null when two share it): made in one pass over the
    // loaded assemblies, since a scene names many types and reading all of an assembly's types is costly (most of all
    // in a build compiled ahead of time). Made again when an assembly has loaded since.
    static Dictionary<string, Type>? byFullName;
    static Dictionary<string, Type?>? byShortName;
    static volatile bool assembliesChanged;

    static TemplateTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => assembliesChanged = true;

    /// <summary>A component type by full name, or by short name when only one loaded component type has it.</summary>
    public static Type? FindComponent(string name)
    {
        lock (gate)
        {
            if (byFullName == null || assembliesChanged) Index();
            if (byFullName!.TryGetValue(name, out var t)) return t;
            return byShortName!.GetValueOrDefault(name);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trim.EngineTypes)]
    static void Index()
    {
        assembliesChanged = false;
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shortNames = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || IsFramework(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var c in types)
            {
                if (!typeof(Component).IsAssignableFrom(c) || c.IsAbstract) continue;
                if (c.FullName != null) full.TryAdd(c.FullName, c);
                // A short name two types share names neither.
                shortNames[c.Name] = shortNames.ContainsKey(c.Name) ? null : c;
            }
        }
        byFullName = full;
        byShortName = shortNames;
    }

    // The base library's assemblies cannot derive from the engine's types; they hold most of the loaded types.
    static readonly string[] FrameworkKeys = ["b03f5f7f11d50a3a", "7cec85d7bea7798e", "cc7b13ffcd2ddd51", "31bf3856ad364e35"];

    static bool IsFramework(Assembly asm)
    {
        var token = asm.GetName().GetPublicKeyToken();
        return token is { Length: 8 } && FrameworkKeys.Contains(Convert.ToHexStringLower(token));
    }

    public static string NameOf(Type t) => t.FullName ?? t.Name;

    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldMaps = new();

    /// <summary>The state fields of a type under the names a template uses: a property's backing field under the property name.</summary>
    public static Dictionary<string, FieldInfo> Fields(Type t)
    {
        lock (fieldMaps)
        {
            if (fieldMaps.TryGetValue(t, out var map)) return map;
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in StateFields.Of(t))
            {
                var key = FriendlyName(f);
                if (map.ContainsKey(key)) key = f.DeclaringType!.Name + "." + f.Name;
                map[key] = f;
            }
            return fieldMaps[t] = map;
        }
    }

    static string FriendlyName(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<') && n.EndsWith(">k__BackingField", StringComparison.Ordinal)) return n[1..n.IndexOf('>')];
        return n;
    }

    public static bool IsAssetType(Type t) => typeof(EngineObject).IsAssignableFrom(t) && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t);

    /// <summary>Asset types a reference may name when its field is declared broader than the asset.</summary>
    public static Type? AssetTypeByName(string name) => name switch
    {
        "Sprite" => typeof(Sprite),
        "Texture2D" => typeof(Texture2D),
        "Material" => typeof(Material),
        "Font" => typeof(Font),
        "TextAsset" => typeof(TextAsset),
        "AudioClip" => typeof(AudioClip),
        "SceneObject" => typeof(SceneObject),
        _ => null,
    };

    // The dependency keeps List's constructor invokable by reflection in a build compiled ahead of time, where a list
    // field's type is otherwise known only as metadata.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "List's constructor is kept by the dependency above.")]
    public static IList NewList(Type listType) => (IList)Activator.CreateInstance(listType)!;

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static bool IsComposite(Type t) => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal)
        && !t.IsArray && !IsList(t) && !typeof(EngineObject).IsAssignableFrom(t) && StateFields.IsStateType(t);

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trim.EngineTypes)]
    public static object NewComposite(Type t) => t.IsValueType ? Activator.CreateInstance(t)! : Activator.CreateInstance(t, nonPublic: true)!;
}
