using System.Diagnostics;
using kesto;
using kesto.manager;
using Kesto.ContentTool;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>Base of the pipeline tests: content built by the content tool into a server tree and the packaged
/// content of a temporary app, served on loopback, the launch canvas from its template, and a frame driver.</summary>
public abstract class UpdateTest : ShellTest
{
    public const string V1 = "202401010000", V2 = "202402010000", V3 = "202403010000";

    /// <summary>Texts that name their key, so a test can tell which tip was shown and with what.</summary>
    protected const string Language =
        "UpdateTip1 = T1[{0}]\nUpdateTip2 = T2[{0}]\nUpdateTip3 = T3\nUpdateTip4 = T4[{0}]\nUpdateTip5 = T5\nUpdateTip7 = T7[{0}]\n" +
        "UpdateTip8 = T8[{0}]\nUpdateTip10 = T10\nUpdateTip11 = T11\nUpdateTip12 = T12\nUpdateTip13 = T13\nUpdateTip14 = T14\nUpdateTip15 = T15\nUpdateTip16 = T16\n" +
        "OutOfMemory = OOM[{0}]\nCheckPackage = CHECK\nDownloadUpdateTip = DL[{0}/{1} {2}]\nDownload = DOWNLOAD\n" +
        "CONFIRM = OK\nCANCEL = NO\nRESET = AGAIN\nError = DENIED\nModuleDamaged = DAMAGED\n";

    protected readonly string Source, ServerRoot, PackageDir;
    protected string DataDir => Util.DataPath;
    protected readonly TestPlatform Platform = new();
    protected ContentServer? Server;
    protected GameManager Game => GameManager.GetInstance();
    protected bool Completed;
    protected int CompletedCount;

    protected UpdateTest()
    {
        Source = Sub("source");
        ServerRoot = Sub("server");
        PackageDir = Util.AppContentPath().TrimEnd('/');
        Directory.CreateDirectory(Source);
        File.WriteAllText(Path.Combine(Source, "language.txt"), Language);
        PlatformManager.SetInstance(Platform);
    }

    /// <summary>Writes one file of a content version.</summary>
    protected void Put(string version, string path, byte[] content)
    {
        var file = Path.Combine(Source, "versions", version, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    protected void Put(string version, string path, string text) => Put(version, path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Bytes that do not compress, so an archive is about as long as its files.</summary>
    protected static byte[] Noise(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Writes the manifest and builds the server tree and the packaged content.</summary>
    protected ContentBuildResult Build(string packaged, string server, bool ignore = false, string? appPackage = null, string? baseUrl = null, string? signingKey = null)
    {
        var pkg = appPackage == null ? "" : $", \"appPackage\": {{ \"file\": \"{appPackage}\", \"url\": \"1/1/pc/app.apk\" }}";
        File.WriteAllText(Path.Combine(Source, "content.json"),
            $"{{ \"packaged\": \"{packaged}\", \"server\": {{ \"version\": \"{server}\", \"ignore\": {(ignore ? "true" : "false")} }}{pkg} }}");
        return ContentBuilder.Build(new ContentBuildOptions { SourceRoot = Source, ServerOut = ServerRoot, PackageOut = PackageDir, BaseUrl = baseUrl, SigningKeyFile = signingKey });
    }

    protected string ServerDir => Path.Combine(ServerRoot, "1", "1", "pc");

    /// <summary>Pads an archive to an exact length with its trailing comment (at most 64 KiB more), so a descriptor
    /// size can be chosen and still be the archive's true length.</summary>
    protected static void PadArchive(string path, long length)
    {
        var b = File.ReadAllBytes(path);
        long pad = length - b.Length;
        if (pad < 0 || pad > ushort.MaxValue || b[^2] != 0 || b[^1] != 0) throw new ArgumentException("cannot pad this archive to " + length);
        b[^2] = (byte)pad;
        b[^1] = (byte)(pad >> 8);
        File.WriteAllBytes(path, b.Concat(new byte[pad]).ToArray());
    }

    /// <summary>Serves the server tree with the content tool's server.</summary>
    protected void Serve()
    {
        Directory.CreateDirectory(ServerRoot);
        Server = new ContentServer(ServerRoot);
        Server.Start();
        AppConfig.WebUrl = Server.BaseUrl + "1/1/pc/";
    }

    /// <summary>Makes the data directory hold the content of a version, as an earlier run would have left it.</summary>
    protected void Installed(string version, string versionFileText)
    {
        var from = Path.Combine(Source, "versions", version);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(DataDir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, true);
        }
        File.WriteAllText(DataDir + "version.txt", versionFileText);
    }

    /// <summary>The launch canvas from its template, bound to the dialogs and views, and the pipeline started.</summary>
    protected void StartPipeline()
    {
        var top = Template.InstantiateFile(Path.Combine(AppContext.BaseDirectory, "Content", "launch.template"));
        // The dialogs' buttons take presses: the canvas needs a raycaster and the scene an event system.
        new SceneObject("EventSystem").AddComponent<Kesto.Engine.EventSystems.EventSystem>();
        top.AddComponent<Kesto.Engine.EventSystems.GraphicRaycaster>();
        Game.Init(top.Transform);
        Game.loadingView.Reset();
        new SceneObject("Pipeline").AddComponent<PipelineDriver>();
        Game.updateManager.Start(() => { Completed = true; CompletedCount++; });
    }

    /// <summary>What the boot's Launch and Runner do for the pipeline each frame, without the rest of the boot.</summary>
    sealed class PipelineDriver : MonoBehaviour
    {
        protected override void Awake() => InvokeRepeating(() => TimerManager.OnTimeUpdate(0.1f), 0f, 0.1f);

        protected override void Update()
        {
            Loom.Current?.Update();
            var game = GameManager.GetInstance();
            game.loadingView.Update();
            game.downloadView.Update();
            game.updateManager.Update();
        }
    }

    /// <summary>Runs frames of 1/30 s until the condition holds (at most 30 s of real time).</summary>
    protected void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; dialog: {DialogMessage ?? "none"}; log:\n{string.Join("\n", LogSink.Entries.Select(e => e.Level + " " + e.Message))}");
            World.Step(1f / 30);
            Thread.Sleep(1);
        }
    }

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(1f / 30);
    }

    protected string? DialogMessage => Game.IsOnShow ? Game.dialogText!.Value : null;

    protected static string ButtonLabel(Component button) => button.Transform.Find("Text")!.GetComponent<Text>()!.Value;

    protected void WaitForDialog() => RunUntil(() => Game.IsOnShow, "a dialog");

    /// <summary>Presses the dialog's confirm / OK button.</summary>
    protected void PressOk() => Press(Game.okButton!);

    protected string[] RequestPaths => Server!.Requests.Select(r => r.Path).ToArray();

    public override void Dispose()
    {
        Server?.Dispose();
        base.Dispose();
    }
}

/// <summary>Platform services with a chosen free space; records installations.</summary>
public sealed class TestPlatform : IPlatformManager
{
    public long FreeSpace = long.MaxValue;
    public readonly List<(string File, float GameTime)> Installed = new();

    public void Install(string fileName) => Installed.Add((fileName, Time.GameTime));
    public string DowloadPath(string fileName) => Application.PersistentDataPath + "/" + fileName;
    public bool CopyAssets(string dir, string name) => false;
    public void Init() { }
    public T GetParam<T>(string name) => default!;
    public void OnHideSplash() { }
    public long GetFreeDiskSpace() => FreeSpace;
}
