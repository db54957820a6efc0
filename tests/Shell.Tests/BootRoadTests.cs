using kesto;
using kesto.manager;
using Kesto.ContentTool;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The boot road on the frame driver, from the first scene to the script module: content built by the content
/// tool with the test script module in it, served on loopback, and the first scene of the program.</summary>
public class BootRoadTests : UpdateTest
{
    static string TestModule => Path.Combine(AppContext.BaseDirectory, "TestScripts", "ShellTestScripts.dll");

    /// <summary>Frame number and text of every log line, so the order of the steps can be read back.</summary>
    readonly List<(int Frame, string Message)> lines = new();
    readonly FrameLog frameLog;

    sealed class FrameLog(List<(int Frame, string Message)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message, string? stackTrace) { lock (lines) lines.Add((Time.FrameCount, message)); }
    }

    public BootRoadTests()
    {
        frameLog = new FrameLog(lines);
        Log.AddSink(frameLog);
        File.AppendAllText(Path.Combine(Source, "language.txt"), ModuleFailure.MessageKey + " = DAMAGED\n");
    }

    public override void Dispose()
    {
        Log.RemoveSink(frameLog);
        base.Dispose();
    }

    /// <summary>Two versions; the server's brings the launch pictures (the common ones and channel 1's logo).</summary>
    void BuildContent(bool module = true)
    {
        Put(V1, "config/a.txt", "one");
        Put(V2, "config/a.txt", "two");
        Picture(V2, "ui/loadscene/loadbg.dat", "LoadBG", new Color32(10, 200, 30, 255));
        Picture(V2, "ui/logo/gamelogo.dat", "GameLogo", new Color32(200, 10, 10, 255));
        Picture(V2, "ui/logo/gamelogo1.dat", "GameLogo1", new Color32(10, 10, 200, 255));
        File.WriteAllText(Path.Combine(Source, "content.json"), $"{{ \"packaged\": \"{V1}\", \"server\": {{ \"version\": \"{V2}\" }} }}");
        ContentBuilder.Build(new ContentBuildOptions
        {
            SourceRoot = Source,
            ServerOut = ServerRoot,
            PackageOut = PackageDir,
            ScriptModules = module ? [new ScriptModuleSource(null, TestModule)] : [],
            ScriptKey = AppConfig.Key,
        });
        Serve();
    }

    void Picture(string version, string bundle, string asset, Color32 color, int size = 4)
    {
        var t = new Texture2D(size, size);
        t.Fill(color);
        var file = Path.Combine(Source, "versions", version, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new AssetBundleWriter(bundle).AddPicture(asset, Kesto.Engine.Picture.EncodePng(t)).Write(file);
    }

    BootRoad Road(bool sdk = true)
    {
        if (sdk) DesktopSdkInit.Arm();
        return BootRoad.Start(AppConfig.WebUrl, nonInteractive: true);
    }

    /// <summary>The road on built content, the SDK initialised, with the content still to come from <paramref name="source"/>.</summary>
    BootRoad RoadWaitingFor(Task source)
    {
        BuildContent();
        DesktopSdkInit.Arm();
        return BootRoad.Start(AppConfig.WebUrl, nonInteractive: true, contentSource: source);
    }

    int FrameOf(string message) { lock (lines) return lines.FirstOrDefault(l => l.Message.Contains(message, StringComparison.Ordinal), (Frame: -1, Message: "")).Frame; }

    string ScriptTrace => (string)HotFixManager.GetInstance().Invoke("Trace", "Text", null)!;

    Launch TheLaunch => SceneObject.Find("TopCanvas")!.GetComponent<Launch>()!;

    [Fact]
    public void The_road_runs_in_order_from_the_first_scene_to_the_scripts()
    {
        BuildContent();
        var road = Road();
        var sleep = new List<(int Frame, int Timeout)>();
        World.AddHook(FramePhase.EndOfFrame, () => sleep.Add((Time.FrameCount, Screen.SleepTimeout)));
        RunUntil(() => road.Ready, "the ready callback");
        RunFrames(3);

        int sdk = FrameOf("boot: the game SDK is initialised"), current = FrameOf("boot: the content is up to date");
        int loaded = FrameOf("boot: script module loaded"), ready = FrameOf("OnInitSuccessHandler");
        Assert.True(0 < sdk && sdk <= current && current <= loaded, $"sdk {sdk}, content {current}, module {loaded}");
        Assert.Equal(loaded + 1, ready); // the module is loaded one frame before the ready callback
        Assert.Equal("T11", Game.loadingView.text);
        Assert.StartsWith(V2 + "|", File.ReadAllText(DataDir + "version.txt"));
        Assert.True(File.Exists(DataDir + AppConfig.HotFixProjectDLL)); // first-run extraction brought the module

        // The runner's script object is bound without a start call; the first logic behaviour gets both.
        var runner = SceneObject.Find("GameManager")!.GetComponent<Runner>()!;
        Assert.NotNull(runner.gameFlow);
        Assert.NotNull(SceneObject.Find("TopCanvas")!.GetComponent<LoadLogic>()!.gameFlow);
        var trace = ScriptTrace.Split('|');
        Assert.Contains("GameManager.OnInit:GameManager", trace);
        Assert.DoesNotContain("GameManager.OnStart", trace);
        Assert.Contains("LoadLogic.OnInit:TopCanvas", trace);
        Assert.Contains("LoadLogic.OnStart:" + DataDir, trace);

        // Awake from the launch until the module is loaded, the system's setting afterwards.
        Assert.All(sleep.Where(s => s.Frame < loaded), s => Assert.Equal(Screen.NeverSleep, s.Timeout));
        Assert.All(sleep.Where(s => s.Frame >= ready), s => Assert.Equal(Screen.SystemSetting, s.Timeout));
        // The scene objects that outlive the first scene.
        foreach (var name in new[] { "GameManager", "PlatformCallBackMessage", "EffectCanvas" })
            Assert.Equal("DontDestroyOnLoad", SceneObject.Find(name)!.Scene!.Name);
        Assert.Equal("DontDestroyOnLoad", SceneObject.Find("EffectCanvas")!.Transform.Find("ScreenEffect")!.SceneObject.Scene!.Name);
        Assert.Equal(4, DefaultConfig.platform); // a Linux player is "any other platform"
    }

    [Fact]
    public void Without_the_sdks_initialisation_the_launch_screen_waits_and_the_timers_tick()
    {
        BuildContent();
        var road = Road(sdk: false);
        int fired = 0;
        RunFrames(2);
        TimerManager.AddDelayHandler(_ => fired++, 5f, 1, false);
        for (int i = 0; i < 60; i++) World.Step(0.1f);
        Assert.False(AppConfig.IsInit);
        Assert.Empty(Server!.Requests); // the pipeline never started
        Assert.False(road.ContentReady);
        Assert.NotNull(SceneObject.Find("TopCanvas")!.GetComponent<Launch>());
        Assert.Equal(1, fired); // the runner ticks the timers from boot on, SDK or not
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        // The initialisation arriving late releases the road at once.
        JavaBridge.SendMessage(nameof(PlatformCallBackMessage), "OnPlatformSdkCallback", DesktopSdkInit.Message);
        RunUntil(() => road.Ready, "the ready callback");
    }

    [Fact]
    public void An_initialisation_already_in_before_the_first_frame_costs_only_the_end_of_that_frame()
    {
        BuildContent();
        AppConfig.IsInit = true;
        Road(sdk: false);
        World.Step(1f / 30); // the scene loads
        World.Step(1f / 30); // the routine's first frame: it only waits for its end
        // The routine starts in the frame the launch is created in and goes on at the end of that same frame.
        int launched = FrameOf(DataDir + "ui/loadscene/loadbg1.dat");
        Assert.True(launched > 0, "the launch was never created");
        Assert.Equal(launched, FrameOf("boot: the game SDK is initialised"));
    }

    [Fact]
    public void Content_still_being_made_holds_the_update_back_while_the_launch_screen_runs()
    {
        var source = new TaskCompletionSource();
        var road = RoadWaitingFor(source.Task);
        RunFrames(20);
        Assert.True(AppConfig.IsInit);                  // the SDK is in: only the content holds the road
        Assert.NotNull(SceneObject.Find("TopCanvas")!.GetComponent<Launch>());
        Assert.Empty(Server!.Requests);
        Assert.Equal(-1, FrameOf("boot: the game SDK is initialised"));
        Assert.False(Application.QuitRequested);

        // The update starts at the end of the first frame that finds the content there.
        int released = Time.FrameCount;
        source.SetResult();
        RunUntil(() => road.Ready, "the ready callback");
        Assert.Equal(released + 1, FrameOf("boot: the game SDK is initialised"));
        Assert.Null(road.ContentSourceFault);
    }

    [Fact]
    public void Content_that_cannot_be_made_ends_the_run_before_any_update()
    {
        var source = new TaskCompletionSource();
        var road = RoadWaitingFor(source.Task);
        RunFrames(3);
        source.SetException(new ContentException("the bundle source ui/x is missing"));
        RunFrames(2);
        Assert.Equal("the bundle source ui/x is missing", road.ContentSourceFault?.Message);
        Assert.True(Application.QuitRequested);
        RunFrames(3);
        Assert.Empty(Server!.Requests);
        Assert.False(road.ContentReady);
    }

    [Theory]
    [InlineData(540, 960, 0f)]   // scaler exactly 1: match width
    [InlineData(1000, 1760, 1f)] // scaler 0.99: match height
    public void The_canvas_scalers_follow_the_screen_shape(int width, int height, float match)
    {
        BuildContent();
        Screen.SetSize(width, height);
        Road(sdk: false);
        World.Step(1f / 30);
        Assert.Equal(width == 540 ? 1f : 0.99f, PanelManager.scaler, 4);
        Assert.Equal(match, SceneObject.Find("TopCanvas")!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(match, SceneObject.Find("Canvas")!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void The_launch_pictures_are_the_channels_own_when_its_bundle_is_there_else_the_common_ones()
    {
        BuildContent();
        var road = Road();
        RunFrames(2);
        var background = SceneObject.Find("Canvas")!.Transform.Find("BgImage")!.GetComponent<Image>()!;
        var logo = SceneObject.Find("Canvas")!.Transform.Find("Concent/GameLogo")!.GetComponent<Image>()!;
        Assert.Null(background.Sprite); // first run: the data directory has no bundles yet, the scene's own stay
        RunUntil(() => road.ContentReady, "the content");
        Assert.Equal("LoadBG", background.Sprite!.Name);   // channel 1 has no background of its own
        Assert.Equal("GameLogo1", logo.Sprite!.Name);       // but a logo
        Assert.Equal(new Vector2(4, 4), ((RectTransform)logo.Transform).SizeDelta); // the native size

        AppConfig.ChannelID = 3;
        Picture(V2, "ui/loadscene/loadbg3.dat", "LoadBG3", new Color32(1, 2, 3, 255));
        File.Copy(Path.Combine(Source, "versions", V2, "ui/loadscene/loadbg3.dat"), DataDir + "ui/loadscene/loadbg3.dat");
        Assert.Equal("LoadBG3", TheLaunch.LoadSprite("LoadBG", "loadscene")!.Name);
        File.Delete(DataDir + "ui/loadscene/loadbg3.dat");
        Assert.Equal("LoadBG", TheLaunch.LoadSprite("LoadBG", "loadscene")!.Name);
        Assert.Contains(DataDir + "ui/loadscene/loadbg3.dat", LogSink.Errors);
        Assert.Equal("ui/logo/gamelogo.dat", TheLaunch.GetPath("GameLogo", "logo"));
    }

    [Fact]
    public void A_launch_destroyed_before_the_module_is_ready_adds_no_first_behaviour()
    {
        BuildContent();
        var road = Road();
        RunUntil(() => road.ContentReady, "the content");
        var launch = TheLaunch;
        var top = launch.SceneObject;
        EngineObject.DestroyImmediate(launch);
        RunFrames(3);
        // Its ready handler went with it: firing the callback now reaches nobody on the launch canvas.
        Client.GetInstance().InitSuccessHandler?.Invoke();
        Assert.Null(top.GetComponent<LoadLogic>());
        Assert.DoesNotContain("OnInitSuccessHandler", LogSink.Infos);
    }

    [Fact]
    public void A_damaged_module_opens_the_repair_dialog_and_the_repair_brings_the_game_up()
    {
        BuildContent();
        // An earlier run left the current content, but its module is not what it should be.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(DataDir + "version.txt", File.ReadAllText(Path.Combine(ServerDir, "version.txt")));
        File.WriteAllBytes(DataDir + AppConfig.HotFixProjectDLL, Noise(4096, 7));
        var road = BootRoad.Start(AppConfig.WebUrl);
        DesktopSdkInit.Arm();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Equal("AGAIN", ButtonLabel(Game.okButton!));
        Assert.Contains(LogSink.Errors, e => e.StartsWith("boot: the script module cannot be loaded: hoject.obj", StringComparison.Ordinal));
        Assert.False(road.Ready);

        PressOk(); // the packaged content is extracted again, the update brought in, the module loaded
        RunUntil(() => road.Ready, "the repaired road");
        Assert.NotNull(TheLaunch.SceneObject.GetComponent<LoadLogic>()!.gameFlow);
    }

    [Theory]
    [InlineData(false, "is missing from the data directory")]
    [InlineData(true, "does not decipher with this build's script key")]
    public void A_module_that_cannot_load_ends_a_non_interactive_run_with_its_dialog(bool wrongKey, string cause)
    {
        BuildContent(module: !wrongKey ? false : true);
        if (wrongKey)
        {
            Directory.CreateDirectory(DataDir);
            File.WriteAllText(DataDir + "version.txt", File.ReadAllText(Path.Combine(ServerDir, "version.txt")));
            ScriptModuleCipher.Encipher(TestModule, DataDir, "another-key-16ch");
        }
        var road = Road();
        RunUntil(() => road.Failure != null, "the failure");
        // The dialog's text, then the cause the log gave.
        Assert.StartsWith("DAMAGED (boot: the script module cannot be loaded: ", road.Failure);
        Assert.Contains(cause, road.Failure);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_runner_going_unloads_every_bundle()
    {
        BuildContent();
        var road = Road();
        RunUntil(() => road.ContentReady, "the content");
        Assert.NotEmpty(ResManager.GetInstance().bundles); // the launch pictures
        var runner = SceneObject.Find("GameManager")!;
        EngineObject.Destroy(runner);
        RunFrames(1);
        Assert.Empty(ResManager.GetInstance().bundles);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
