using kesto.manager;
using Kesto.Engine;

/// <summary>The game's scenes come in bundles as scene files; entering one loads its bundle (and, through the bundle
/// manifest, the pictures it needs), builds the scene and lets its scene-enter behaviour attach the scene's logic.</summary>
public static class Scenes
{
    public const string Login = "Login";
    public const string Main = "Main";
    public const string Star = "Star";

    public static string Bundle(string scene) => "scenes/" + scene.ToLowerInvariant();

    /// <summary>Starts loading <paramref name="scene"/>; it replaces the current scene at the end of the frame.</summary>
    public static bool Enter(string scene)
    {
        if (!SceneManager.IsRegistered(scene))
        {
            var text = ResManager.GetInstance().LoadAsset<TextAsset>(Bundle(scene), scene, "");
            if (text == null)
            {
                Log.Error("[game] no scene " + scene + " in " + Bundle(scene) + ".dat");
                return false;
            }
            SceneFile.RegisterText(scene, text.Text, Bundle(scene) + ".dat:" + scene);
        }
        SceneManager.LoadScene(scene);
        GameManager.Write("enter " + scene);
        return true;
    }

    /// <summary>Called by each scene's logic once its screen is built.</summary>
    public static void Entered(string scene) => EventManager.Instance.DispatchEvent(GameEvents.SceneEntered, null, scene);
}
