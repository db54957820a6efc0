/*
 * Lends out copies of one scene object and takes them back for reuse. The constructor makes the
 * first copy, and later ones are instantiated from the idle copy on top of the stack, so an empty
 * stack cannot grow again. NextAvailableObject grows the pool by its inflation type when fewer
 * than two copies are idle; ReturnObjectToPool puts a copy back. After Release, requests get null.
 */
using Kesto.Engine;

/// <summary>The idle copies of one template under a root object. It never hands out its last copy without growing first,
/// so there is always one idle copy to copy from.</summary>
public class Pool
{
    public Stack<PoolObject> availableObjStack = new();
    public SceneObject? rootObj;
    public PoolInflationType inflationType;
    public string poolName = "";
    public int objectsInUse;

    public Pool(string poolName, SceneObject? template, SceneObject? rootParent, int initialCount, PoolInflationType type, Action<SceneObject>? handler)
    {
        // Without a template the stack stays empty, so NextAvailableObject returns null whatever
        // the inflation type.
        if (EngineObject.IsNullOrDestroyed(template)) return;
        inflationType = type;
        this.poolName = poolName;
        rootObj = new SceneObject(poolName + "Pool");
        rootObj.Transform.SetParent(rootParent?.Transform, false);

        var first = EngineObject.Instantiate(template!);
        var po = first.GetComponent<PoolObject>();
        if (po == null)
        {
            po = first.AddComponent<PoolObject>();
            handler?.Invoke(first);
        }
        // Set before any copying, since later copies get their name from this one and
        // ReturnObjectToPool checks it.
        po.poolName = poolName;
        AddObjectToPool(po);
        // These come on top of the first copy: a count of 5 gives 6 idle, so 5 can go out before
        // the pool grows.
        populatePool(Math.Max(initialCount, 1));
    }

    void AddObjectToPool(PoolObject po)
    {
        po.SceneObject.SetActive(false);
        po.SceneObject.Name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        po.Transform.SetParent(rootObj?.Transform, false);
    }

    /// <summary>New copies are made from the last idle copy, with its behaviours and state.</summary>
    void populatePool(int initialCount)
    {
        for (int i = 0; i < initialCount && availableObjStack.Count > 0; i++)
        {
            var copy = EngineObject.Instantiate(availableObjStack.Peek().SceneObject);
            AddObjectToPool(copy.GetComponent<PoolObject>()!);
        }
    }

    public SceneObject? NextAvailableObject(bool autoActive)
    {
        if (availableObjStack.Count < 2)
        {
            switch (inflationType)
            {
                case PoolInflationType.INCREMENT:
                    populatePool(1);
                    break;
                case PoolInflationType.DOUBLE:
                    // Doubles the total: with 1 idle and 5 in use, 6 are added, making 12.
                    int n = availableObjStack.Count + Math.Max(objectsInUse, 0);
                    if (n == 0) return null;
                    populatePool(n);
                    break;
                default:
                    return null;
            }
        }
        // A pool built without a template has nothing to copy from.
        if (availableObjStack.Count == 0) return null;
        var po = availableObjStack.Pop();
        objectsInUse++;
        po.isPooled = false;
        if (autoActive) po.SceneObject.SetActive(true);
        return po.SceneObject;
    }

    public void ReturnObjectToPool(PoolObject po)
    {
        ArgumentNullException.ThrowIfNull(po);
        if (po.poolName != poolName)
        {
            Log.Error(string.Format("Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
            return;
        }
        objectsInUse--;
        // A copy that is already idle is not pushed again, or two callers could receive the same
        // object.
        if (!po.isPooled) AddObjectToPool(po);
    }

    public void Release()
    {
        foreach (var po in availableObjStack)
            if (po) EngineObject.Destroy(po.SceneObject);
        availableObjStack.Clear();
        if (rootObj) EngineObject.Destroy(rootObj!);
        rootObj = null;
    }
}
