using Kesto.Engine;

/// <summary>One loaded bundle as the bundle manager keeps it: the bundle, how many loads are outstanding, and who wants
/// to hear that it has gone.</summary>
public class AssetBundleInfo
{
    public AssetBundle assetBundle;
    public int referencedCount;

    /// <summary>Told after the bundle has been unloaded.</summary>
    public event Action? unload;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        this.assetBundle = assetBundle ?? throw new ArgumentNullException(nameof(assetBundle));
        referencedCount = 1;
    }

    /// <summary>Unloads the bundle (with the flag, the objects already loaded from it go too), then tells the subscribers.</summary>
    public void OnUnload(bool unloadAllLoadedObjects)
    {
        assetBundle.Unload(unloadAllLoadedObjects);
        unload?.Invoke();
    }
}
