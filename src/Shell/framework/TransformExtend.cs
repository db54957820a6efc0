using Kesto.Engine;

/// <summary>Operations on the children of a transform.</summary>
public static class TransformExtend
{
    /// <summary>Destroys every child scene object, from the last child to the first.</summary>
    public static void DestroyAllChild(this Transform? t)
    {
        if (EngineObject.IsNullOrDestroyed(t)) return;
        for (int i = t!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>Deactivates every child scene object, from the last child to the first.</summary>
    public static void CloseAllChild(this Transform? t)
    {
        if (EngineObject.IsNullOrDestroyed(t)) return;
        for (int i = t!.ChildCount - 1; i >= 0; i--) t.GetChild(i).SceneObject.SetActive(false);
    }
}
