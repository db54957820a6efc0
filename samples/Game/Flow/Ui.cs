using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Small helpers the game's screens share.</summary>
public static class Ui
{
    /// <summary>The component at a "/"-separated path below <paramref name="root"/>; a screen whose template lacks a
    /// part it needs fails at once, naming the part.</summary>
    public static T Find<T>(SceneObject root, string path) where T : Component
    {
        var t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (t == null) throw new System.InvalidOperationException(root.Name + " has no " + path);
        return t.SceneObject.GetComponent<T>() ?? throw new System.InvalidOperationException(root.Name + "/" + path + " has no " + typeof(T).Name);
    }

    public static void SetText(SceneObject root, string path, string value) => Find<Text>(root, path).Value = value;

    /// <summary>Buttons give a little squeeze when pressed, as every game's do.</summary>
    public static void Squeeze(Transform t, bool down)
    {
        t.KillTweens();
        t.TweenScale(down ? 0.94f : 1f, 0.08f);
    }
}
