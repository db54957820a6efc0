using Kesto.Engine;

/// <summary>Finding the parts of a panel by path below a behaviour; a missing part is none.</summary>
internal static class PanelParts
{
    public static T? Part<T>(this Component owner, string path) where T : class =>
        owner.Transform.Find(path)?.SceneObject.GetComponent<T>();

    public static SceneObject? PartObject(this Component owner, string path) => owner.Transform.Find(path)?.SceneObject;
}
