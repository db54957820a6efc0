using Kesto.Engine;
using Kesto.Engine.Desktop;
using Kesto.Engine.UI;

namespace kesto;

/// <summary>A look round the game on the default road, for the README and a quick check of a build: the login scene,
/// then the hub after the tour taps the SDK's login button itself, then the star area's arcade game part-way into a
/// busy level; each is saved once it has settled, and the program ends. Where each picture shows its main scene objects is logged, so a test can look at those places.</summary>
public sealed class DemoTour
{
    public const string LoginPicture = "login.png", HubPicture = "hub.png", MinigamePicture = "minigame.png";
    /// <summary>The arcade game's level and seed in its picture, and the frames it plays first: the air full of stars.</summary>
    public const int MinigameLevel = 6, MinigameSeed = 2024, MinigameFrames = 300;
    /// <summary>Frames a scene is given to settle (the carousel's snap, the notice's fetch, the fades) before its picture.</summary>
    public const int SettleFrames = 90;
    /// <summary>Frames after the road's start in which the tour must be done; past them it ends with what it has.</summary>
    public const int MaxFrames = 60 * 120;

    /// <summary>The scene objects each picture shows, by path.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Shows = new Dictionary<string, string[]>
    {
        [LoginPicture] = ["LoginCanvas/Title", "LoginCanvas/Servers/Content/Server1/Card", "LoginCanvas/LoginButton"],
        [HubPicture] = ["MainCanvas/TopBar", "MainCanvas/Buttons/Bag", "MainCanvas/Buttons/Extra/WhatsNew"],
        [MinigamePicture] = ["StarCanvas/StarCatcher/Bar/Score", "StarCanvas/StarCatcher/Field/Catcher"],
    };

    readonly string folder;
    readonly Loop loop;
    readonly List<string> taken = new();
    int stage, frames, total;

    DemoTour(string folder, Loop loop)
    {
        this.folder = folder;
        this.loop = loop;
    }

    public static DemoTour Start(string folder, Loop loop)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in Shows.Keys) File.Delete(Path.Combine(folder, name));
        var tour = new DemoTour(folder, loop);
        World.AddHook(FramePhase.EndOfFrame, tour.Step);
        return tour;
    }

    /// <summary>The pictures the tour meant to save that are not on disk.</summary>
    public List<string> Missing() => Shows.Keys.Where(n => !File.Exists(Path.Combine(folder, n))).ToList();

    void Step()
    {
        if (++total > MaxFrames)
        {
            Log.Error($"tour: not done after {MaxFrames} frames (step {stage}); saved: {string.Join(", ", taken)}");
            Finish();
            return;
        }
        frames++;
        switch (stage)
        {
            case 0 when SceneManager.ActiveScene.Name == "Login" && SceneObject.Find("LoginCanvas/LoginButton") != null:
                Next();
                break;
            case 1 when frames == SettleFrames:
                Take(LoginPicture);
                Next();
                break;
            // The picture is saved with the next frame; then the tour logs in.
            case 2 when frames == 3:
                SceneObject.Find("LoginCanvas/LoginButton")?.GetComponent<Button>()?.OnClick.Invoke();
                Next();
                break;
            case 3 when SceneManager.ActiveScene.Name == "Main" && SceneObject.Find("MainCanvas/Buttons") != null:
                Next();
                break;
            case 4 when frames == SettleFrames:
                Take(HubPicture);
                Next();
                break;
            case 5 when frames == 3:
                SceneObject.Find("MainCanvas/Buttons/Star")?.GetComponent<Button>()?.OnClick.Invoke();
                Next();
                break;
            case 6 when SceneManager.ActiveScene.Name == "Star" && SceneObject.Find("StarCanvas/Play") != null:
                kesto.manager.HotFixManager.GetInstance().Invoke("StarCatcher", "Configure", null, MinigameSeed, MinigameLevel, 1000, null);
                SceneObject.Find("StarCanvas/Play")?.GetComponent<Button>()?.OnClick.Invoke();
                Next();
                break;
            case 7 when frames == MinigameFrames:
                Take(MinigamePicture);
                Next();
                break;
            case 8 when frames == 3:
                Finish();
                break;
        }
    }

    void Next()
    {
        stage++;
        frames = 0;
    }

    void Take(string name)
    {
        var path = Path.Combine(folder, name);
        loop.RequestScreenshot(path);
        taken.Add(name);
        Log.Info("tour: " + path);
        var corners = new Vector3[4];
        foreach (var objectPath in Shows[name])
        {
            if (SceneObject.Find(objectPath) is not { } so || so.Transform is not RectTransform rt) continue;
            rt.GetWorldCorners(corners);
            // In picture pixels: from the top-left corner of the window.
            int x = (int)MathF.Round(corners[0].x), y = (int)MathF.Round(Screen.Height - corners[2].y);
            int w = (int)MathF.Round(corners[2].x - corners[0].x), h = (int)MathF.Round(corners[2].y - corners[0].y);
            Log.Info($"tour: {name} shows {objectPath} at {x},{y},{w},{h}");
        }
    }

    void Finish()
    {
        World.RemoveHook(FramePhase.EndOfFrame, Step);
        Application.Quit();
    }
}
