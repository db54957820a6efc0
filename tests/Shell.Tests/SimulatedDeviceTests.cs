/*
 * Runs the simulated phone and checks that platform and SDK calls come back as callback messages.
 * PlatformStartup.Apply or SimulatedDevice.Start puts a Java runtime behind JavaBridge; answers
 * then go to the scene object that Receiver creates, whose PlatformCallBackMessage component
 * passes them to the TovanSDKCallBackHandler delegates and the EventManager. Listen hooks both and
 * writes what arrives to got. Receiver must have run for a message to be delivered, and World has
 * to step before an answer shows.
 */
using System.Collections;
using kesto;
using kesto.manager;
using kesto.sim;
using Kesto.Engine;

namespace Shell.Tests;

public class SimulatedDeviceTests : ShellTest
{
    /// <summary>
    /// Holds the entries of delegates and events in one list, so the order between the two ways is
    /// tested as well.
    /// </summary>
    readonly List<string> got = new();

    /// <summary>Waits for the SDK's init the way the boot does: one frame at a time, no time-out.</summary>
    sealed class BootWait : MonoBehaviour
    {
        /// <summary>
        /// -1 as long as the wait goes on, then the frame that saw IsInit.
        /// </summary>
        public int ReleasedAt = -1;
        protected override void Start() => StartCoroutine(Wait());
        IEnumerator Wait()
        {
            while (!AppConfig.IsInit) yield return null;
            ReleasedAt = Time.FrameCount;
        }
    }

    string SettingsFile(string json)
    {
        var path = Sub("device.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The object must bear this name, since messages are addressed to it.
    /// </summary>
    static void Receiver() => new SceneObject(SimulatedDevice.Receiver).AddComponent<PlatformCallBackMessage>();

    /// <summary>
    /// Delegates are replaced but listeners are added, so call it once per test.
    /// </summary>
    void Listen()
    {
        var h = TovanSDKCallBackHandler.Instance();
        h.doLoginCallback = (channel, uid, adult, token) => got.Add($"login {channel} {uid} {adult} {token}");
        h.doPaidCallback = (order, state) => got.Add($"paid {order} {state}");
        h.doShowError = e => got.Add($"error {e}");
        h.doShareCallback = r => got.Add($"share {r}");
        h.doLogoutCallback = b => got.Add($"logout {b}");
        foreach (var name in new[] { "__pay_callback", "__Speech" })
            EventManager.Instance.AddListener(name, (type, sender, data) => got.Add($"{type} {sender} {data}"));
    }

    [Fact]
    public void The_desktop_boot_wait_is_released_by_the_platform_layers_init_message_at_the_next_frame()
    {
        PlatformStartup.Apply("desktop", SettingsFile("""{"initDelay": 0.5}"""));
        // The desktop option keeps the platform set by the base class, though a Java runtime is
        // installed.
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.True(JavaBridge.IsAvailable);
        Assert.IsType<DesktopManager>(PlatformManager.GetInstance());

        var wait = new SceneObject("Boot").AddComponent<BootWait>();
        World.Run(10, 0.1f);
        Assert.Equal(-1, wait.ReleasedAt); // the receiver does not exist yet, so nothing is sent
        Receiver();
        World.Run(3, 0.1f);
        Assert.True(AppConfig.IsInit);
        Assert.Equal(12, wait.ReleasedAt); // announced at frame 11, delivered and seen at frame 12
        Assert.Single(LogSink.Infos, m => m.Contains("\"callbackType\":\"InitSDK\",\"code\":5") && m.StartsWith("PlatformCallBackMessage"));
        // The desktop's own platform layer sent it, not the simulated SDK.
        Assert.DoesNotContain(LogSink.Infos, m => m.StartsWith("Simulated device -> PlatformCallBackMessage", StringComparison.Ordinal));
    }

    [Fact]
    public void The_announcement_waits_for_its_delay()
    {
        Receiver();
        var device = new SimulatedDevice(SimulatedDeviceSettings.Parse("""{"initDelay": 0.5}""")).Start();
        // Four frames of 0.1 end at 0.4, short of the 0.5 delay; three more reach 0.7, which
        // leaves a frame for delivery.
        World.Run(4, 0.1f);
        Assert.False(AppConfig.IsInit);
        World.Run(3, 0.1f);
        Assert.True(AppConfig.IsInit);
        Assert.Same(device.Runtime, JavaBridge.Runtime);
    }

    [Fact]
    public void Android_option_runs_the_android_code_paths_against_the_simulated_activity()
    {
        // The file may hold comments and trailing commas, as this one does.
        var file = SettingsFile("""
            { // channel settings as the package declares them
              "metaData": {"GAME_ID": 7, "CHANNEL_ID": 12, "WEB_URL": "http://cdn.example/res", "Lark_Ver": "ver_cn", "UPDATE_MODEL": 1},
              "freeDiskSpace": 1048576,
            }
            """);
        var device = PlatformStartup.Apply(ProgramOptions.Parse(new[] { "--platform", "android", "--device", file }).Platform, file);
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.Equal(Sub("persistent"), Application.PersistentDataPath);
        AppConfig.SetConfig();
        // WEB_URL, then GAME_ID 7, CHANNEL_ID 12 and the platform name make up the path.
        Assert.Equal("http://cdn.example/res/7/12/android/", AppConfig.WebUrl);
        Assert.IsType<AndroidManager>(PlatformManager.GetInstance());
        Assert.Equal(1048576, PlatformManager.GetFreeDiskSpace());
        new PlatformManager().OnHideSplash();
        Assert.True(device.SplashHidden);
        PlatformManager.DoRestart();
        Assert.Equal(1, device.Restarts);
    }

    /// <summary>
    /// A device file named at startup must exist, whereas SimulatedDeviceSettings.Load gives
    /// defaults for an absent one.
    /// </summary>
    [Theory]
    [InlineData("ios", null)]
    [InlineData("desktop", "/no/such/file.json")]
    public void Bad_platform_or_device_is_refused(string platform, string? device) =>
        Assert.Throws<ArgumentException>(() => PlatformStartup.Apply(platform, device));

    [Fact]
    public void Sdk_calls_are_answered_with_callback_messages()
    {
        new SimulatedDevice(SimulatedDeviceSettings.Parse("""{"login": {"uid": "u9", "token": "t9", "adult": true}, "shareResult": 2}""")).Start();
        Receiver();
        Listen();
        var sdk = SdkAPIManager.instance;
        sdk.Login();
        sdk.Pay("O1", "p6", "", "", 600, 1, "", new TovanSDKUserInfo());
        sdk.Share(1, "t", "s", "u", "i");
        sdk.Logout();
        sdk.Exit();
        Assert.Empty(got); // answers arrive later, on the main thread
        // Set here so that the False at the end proves the step's messages changed it.
        AppConfig.IsOpened = true;
        World.Step(0.1f);
        // One payment arrives twice, first at the delegate and then as an event; Exit adds no
        // entry here.
        Assert.Equal(new[] { "login 1 u9 True t9", "paid O1 1", "__pay_callback O1 1", "share 2", "logout True" }, got);
        Assert.False(AppConfig.IsOpened);
    }

    [Fact]
    public void A_refused_payment_and_a_speech_recording_answer_too()
    {
        new SimulatedDevice(SimulatedDeviceSettings.Parse("""{"pay": {"success": false, "error": "card declined"}}""")).Start();
        Receiver();
        Listen();
        new TovanSdk().Pay("O2", "", "", "", 100, 1, "", new TovanSDKUserInfo());
        PlatformManager.Pay(1, "O3", "info");
        PlatformManager.DoSpeech("voice", ".wav");
        PlatformManager.StopSpeech();
        World.Step(0.1f);
        // A refusal has state 3 instead of 1 and reports its error before the event. Payment O3,
        // made through PlatformManager, arrives as an event alone, and starting and stopping
        // speech gives one answer with the file's path.
        Assert.Equal(new[] { "paid O2 3", "error card declined", "__pay_callback O2 3", "__pay_callback O3 3", $"__Speech 0 {Sub("cache")}/voice.wav" }, got);
    }

    [Fact]
    public void Settings_default_when_absent_and_a_mistyped_member_is_reported()
    {
        var defaults = SimulatedDeviceSettings.Load(Sub("none.json"));
        Assert.Equal((0.5, 5, "sim-10001", true, 1), (defaults.initDelay, defaults.initCode, defaults.login.uid, defaults.pay.success, defaults.exitCode));
        var typo = SimulatedDeviceSettings.Load(SettingsFile("""{"initDelai": 3}"""));
        Assert.Equal(0.5, typo.initDelay);
        // An unknown member is logged and skipped, and initDelay keeps its default of 0.5.
        Assert.Contains(LogSink.Errors, m => m.Contains("initDelai"));
    }
}
