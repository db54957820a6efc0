/*
 * Keeps the set of loaded scenes and switches between them. A scene is a flat list of root
 * objects, and the static manager holds the loaded scenes, the active one and a persistent one
 * kept outside the loaded list, so that changing scenes leaves its objects alone. A name must be
 * registered with a builder before it can be loaded. LoadScene only queues a request, which
 * RunPending later passes to LoadSceneNow; that makes the new scene active and runs its builder,
 * so objects created there become its roots.
 */
namespace Kesto.Engine;

/// <summary>A set of root scene objects that is loaded and unloaded together.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public int RootCount => roots.Count;
    public SceneObject[] GetRootObjects() => roots.ToArray();

    internal void AddRoot(SceneObject so) { if (!roots.Contains(so)) roots.Add(so); }
    internal void RemoveRoot(SceneObject so) => roots.Remove(so);
    internal int RootIndex(SceneObject so) => roots.IndexOf(so);
    /// <summary>
    /// The index counts positions after the object was taken out: with roots A, B, C, moving A to 2
    /// gives B, C, A. Larger values are clamped to the end, and an object that is not a root here
    /// is ignored.
    /// </summary>
    internal void MoveRoot(SceneObject so, int index)
    {
        if (!roots.Remove(so)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), so);
    }

    public override string ToString() => Name;
}

/// <summary>Loads, unloads and switches scenes. A scene is built by a registered builder (code, or a scene file
/// read by the content layer).</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> builders = new();
    static readonly List<Scene> loaded = new();
    static Scene persistent = null!;
    static Scene active = null!;
    /// <summary>
    /// Incremented before use and not set back by Reset, so scenes made after a Reset do not repeat
    /// earlier handles.
    /// </summary>
    static int nextHandle;
    static readonly List<(string name, bool additive)> pending = new();

    static SceneManager() => Reset();

    public static Scene ActiveScene => active;
    public static IReadOnlyList<Scene> LoadedScenes => loaded;
    public static int SceneCount => loaded.Count;

    /// <summary>Raised after a scene was built and made loaded.</summary>
    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Registers how to build the scene of this name.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public static bool IsRegistered(string name) => builders.ContainsKey(name ?? throw new ArgumentNullException(nameof(name)));

    /// <summary>Loads the named scene at the start of the next frame. Without <paramref name="additive"/> every object of
    /// the loaded scenes is destroyed first, except the ones kept across scene changes.</summary>
    public static void LoadScene(string name, bool additive = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Checked here so that an unknown name throws at the caller; inside RunPending the same
        // error would only be logged.
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        pending.Add((name, additive));
    }

    /// <summary>Loads the named scene now.</summary>
    public static Scene LoadSceneNow(string name, bool additive = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        // Iterates over a copy because UnloadNow removes from the loaded list.
        if (!additive)
            foreach (var s in loaded.ToArray()) UnloadNow(s);
        var scene = new Scene(name, ++nextHandle);
        loaded.Add(scene);
        var previous = active;
        // Must precede the builder, since the public SceneObject constructors add their root to
        // the active scene. IsLoaded stays false until the builder returns.
        active = scene;
        try { build(scene); }
        catch
        {
            foreach (var root in scene.GetRootObjects()) World.DestroyNow(root);
            loaded.Remove(scene);
            // The earlier scene becomes active again only if it is still loaded. After a failed
            // non-additive load it is gone, so another loaded scene or a new empty one takes over,
            // and active does not stay on the failed scene.
            active = additive && previous.IsLoaded ? previous : loaded.FirstOrDefault() ?? CreateEmpty("Untitled");
            throw;
        }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Creates an empty loaded scene and makes it active.</summary>
    public static Scene CreateScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = CreateEmpty(name);
        active = scene;
        return scene;
    }

    static Scene CreateEmpty(string name)
    {
        var scene = new Scene(name, ++nextHandle) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    public static void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The persistent scene also has IsLoaded set, so it needs its own test.
        if (!scene.IsLoaded || ReferenceEquals(scene, persistent)) throw new ArgumentException("Only a loaded scene can be active.", nameof(scene));
        active = scene;
    }

    /// <summary>Destroys every object of the scene now.</summary>
    public static void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        UnloadNow(scene);
        if (ReferenceEquals(active, scene)) active = loaded.FirstOrDefault() ?? CreateEmpty("Untitled");
    }

    static void UnloadNow(Scene scene)
    {
        // Removing first makes a repeated unload do nothing, so SceneUnloaded is not raised twice.
        // The persistent scene is not in this list and is left alone too.
        if (!loaded.Remove(scene)) return;
        foreach (var root in scene.GetRootObjects()) World.DestroyNow(root);
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
    }

    public static Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    internal static IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        foreach (var s in loaded) yield return s;
        yield return persistent;
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        // Children are refused because only roots can be listed by a scene. The old scene must
        // drop the root before SetSceneRecursive overwrites the reference to it.
        if (root.Transform.Parent != null || ReferenceEquals(root.Scene, persistent)) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    /// <summary>The scene that holds the objects kept across scene changes.</summary>
    public static Scene PersistentScene => persistent;

    internal static void RunPending()
    {
        if (pending.Count == 0) return;
        // Copied and cleared first, so a load requested by a builder waits for the next call. Each
        // failure is logged and the remaining requests still run.
        var work = pending.ToArray();
        pending.Clear();
        foreach (var (name, additive) in work)
        {
            try { LoadSceneNow(name, additive); }
            catch (Exception ex) { Log.Exception(ex, $"Loading scene {name}"); }
        }
    }

    internal static void Reset()
    {
        builders.Clear(); loaded.Clear(); pending.Clear();
        SceneLoaded = null; SceneUnloaded = null;
        persistent = new Scene("DontDestroyOnLoad", ++nextHandle) { IsLoaded = true };
        active = CreateEmpty("Untitled");
    }
}
