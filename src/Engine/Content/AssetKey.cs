using System.Runtime.CompilerServices;

namespace Kesto.Engine;

/// <summary>Where an asset comes from: a bundle and the asset's name in it, or (bundle none) a built-in resource path.</summary>
public readonly record struct AssetKey(string? Bundle, string Name)
{
    public bool IsResource => Bundle == null;
    public override string ToString() => Bundle == null ? $"resource {Name}" : $"{Bundle}:{Name}";

    static readonly ConditionalWeakTable<EngineObject, Box> origins = new();
    sealed class Box { public AssetKey Key; }

    /// <summary>The key an asset was loaded under, so a template that uses it can be saved again.</summary>
    public static AssetKey? Of(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return origins.TryGetValue(asset, out var b) ? b.Key : null;
    }

    /// <summary>Records where an asset comes from (bundles and built-in resources do it on load).</summary>
    public static void Remember(EngineObject asset, AssetKey key)
    {
        ArgumentNullException.ThrowIfNull(asset);
        origins.AddOrUpdate(asset, new Box { Key = key });
    }
}

/// <summary>Finds the assets that templates and materials name.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of <paramref name="type"/> under <paramref name="key"/>, or none.</summary>
    EngineObject? Resolve(AssetKey key, Type type);
}

/// <summary>The usual resolver: bundle keys from the loaded bundles, resource keys from the built-in resources.</summary>
public sealed class LoadedAssetResolver : IAssetResolver
{
    public static readonly LoadedAssetResolver Instance = new();

    public EngineObject? Resolve(AssetKey key, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (key.Bundle == null) return Resources.Load(key.Name, type);
        return AssetBundle.FindLoaded(key.Bundle)?.LoadAsset(key.Name, type);
    }
}
