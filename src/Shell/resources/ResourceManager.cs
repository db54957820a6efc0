/*
 * Keeps reusable copies of templates so that callers can borrow and return scene objects by bundle
 * name and template name. GetObjectFromPool can make a missing pool through InitPool, which loads
 * the template with ResManager, and a returned object finds its way back by the pool key in its
 * PoolObject. Releasing a pool drops its poolDict entry but keeps its handler, so a pool made
 * again on demand is set up the same way. The static Safe methods do nothing while no manager
 * exists.
 */
using Kesto.Engine;

/// <summary>Owns every object pool, keyed by bundle name + template name, with the set-up handler of each key.</summary>
public class ResourceManager : MonoBehaviour
{
    public Dictionary<string, Pool> poolDict = new();
    public Dictionary<string, Action<SceneObject>?> handlers = new();

    static ResourceManager? mInstance;

    /// <summary>
    /// Forgets the instance when the world resets, so the next use of Instance builds a new manager
    /// with empty dictionaries.
    /// </summary>
    static ResourceManager() => World.ResetHandlers += () => mInstance = null;

    /// <summary>Made on first use on an object far outside any view that survives scene changes.</summary>
    public static ResourceManager Instance
    {
        get
        {
            if (mInstance) return mInstance!;
            var go = new SceneObject("ResourceManager");
            go.Transform.LocalPosition = new Vector3(9999999f, 9999999f, 9999999f);
            mInstance = go.AddComponent<ResourceManager>();
            if (Application.IsEditor && !Application.IsPlaying)
                Log.Warning("[ResourceManager] You'd better ignore ResourceManager in Editor mode");
            else
                DontDestroyOnLoad(go);
            return mInstance;
        }
    }

    public void InitPool(string abName, string poolName, string resDir, int size, Action<SceneObject>? handler, PoolInflationType type)
    {
        var key = abName + poolName;
        // The first set-up wins: a later call with other values for size, handler or type changes
        // nothing.
        if (poolDict.ContainsKey(key)) return;
        var template = ResManager.GetInstance().LoadAsset<SceneObject>(abName, poolName, resDir);
        if (template == null)
        {
            Log.Error("[ResourceManager] Invalide prefab name for pooling :" + abName + "/" + poolName);
            return;
        }
        // Stored only once the template has loaded, so a failed load leaves neither a handler nor
        // a pool.
        handlers[key] = handler;
        poolDict[key] = new Pool(key, template, SceneObject, size, type, handler);
    }

    public SceneObject? GetObjectFromPool(string abName, string poolName, string resDir, bool autoActive, int autoCreate)
    {
        var key = abName + poolName;
        // autoCreate is both switch and size: 0 only looks for an existing pool, while 5 makes a
        // missing one with size 5.
        if (autoCreate >= 1 && !poolDict.ContainsKey(key))
        {
            handlers.TryGetValue(key, out var handler);
            InitPool(abName, poolName, resDir, autoCreate, handler, PoolInflationType.INCREMENT);
        }
        return poolDict.TryGetValue(key, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    public void ReturnObjectToPool(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var po = go.GetComponent<PoolObject>();
        if (po == null) return;
        // The stored poolName must equal the poolDict key, such as "ui/commonIcon" for bundle
        // "ui/common" and template "Icon". After the pool's release nothing matches and the object
        // is left as it is.
        if (poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po);
    }

    public void ReturnTransformToPool(Transform? t)
    {
        if (t == null) return;
        ReturnObjectToPool(t.SceneObject);
    }

    public void Release(string abName, string poolName)
    {
        var key = abName + poolName;
        if (!poolDict.TryGetValue(key, out var pool)) return;
        pool.Release();
        poolDict.Remove(key);
    }

    public void Release()
    {
        foreach (var pool in poolDict.Values) pool.Release();
        poolDict.Clear();
    }

    /// <summary>Releases a pool only when the manager already exists; never creates it.</summary>
    public static void SafeRelease(string abName, string poolName)
    {
        if (mInstance) mInstance!.Release(abName, poolName);
    }

    public static void SafeReturnObjectToPool(SceneObject go)
    {
        if (mInstance) mInstance!.ReturnObjectToPool(go);
    }
}
