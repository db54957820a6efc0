using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kesto.Engine;

namespace kesto.sim;

/// <summary>An Android device inside the process: the engine's player class with its current activity, the package
/// manager with the application's meta-data, and the game SDK under both of its class names, all behind a simulated
/// Java side that records every call. Results come back as callback messages, the way the real SDK sends them.</summary>
public sealed class SimulatedDevice
{
    /// <summary>The scene object and method the Android side addresses its callback messages to.</summary>
    public const string Receiver = "PlatformCallBackMessage";
    public const string ReceiverMethod = "OnPlatformSdkCallback";

    static readonly JsonSerializerOptions MessageJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly List<string> installed = new(), scanned = new();
    Action? announcer;

    public SimulatedDevice(SimulatedDeviceSettings? settings = null)
    {
        Settings = settings ?? new SimulatedDeviceSettings();
        Runtime = new SimulatedJavaRuntime();
        Activity = SimulatedActivity.Build(this);
        var player = Runtime.DefineClass(kesto.manager.AndroidActivity.PlayerClass);
        player.Field(kesto.manager.AndroidActivity.CurrentActivityField, "Landroid/app/Activity;", () => Activity);
        Runtime.DefineClass("android.content.pm.PackageManager").Field("GET_META_DATA", "I", SimulatedActivity.GetMetaData);
        Runtime.Register(SimulatedSdk.Build(this, SDKTool.DefaultJavaClass));
        Runtime.Register(SimulatedSdk.Build(this, TovanSdk.SDK_JAVA_CLASS));
    }

    public SimulatedDeviceSettings Settings { get; }
    public SimulatedJavaRuntime Runtime { get; }
    /// <summary>The app's activity; tests may take methods away from it.</summary>
    public SimJavaObject Activity { get; }

    public IReadOnlyList<string> InstalledPackages { get { lock (installed) return installed.ToArray(); } }
    public IReadOnlyList<string> ScannedFiles { get { lock (scanned) return scanned.ToArray(); } }
    public int Restarts { get; private set; }
    public bool SplashHidden { get; private set; }
    public int SpeechTime { get; private set; }
    /// <summary>The file of the recording in progress, or none.</summary>
    internal string? SpeechFile { get; set; }

    /// <summary>Makes this device the Java side of the bridge and arms the SDK's init announcement: once
    /// <see cref="SimulatedDeviceSettings.initDelay"/> seconds have passed and the receiver object exists, the SDK
    /// sends its "InitSDK" message on its own.</summary>
    public SimulatedDevice Start(bool announceInit = true)
    {
        JavaBridge.Runtime = Runtime;
        if (announcer != null) World.RemoveHook(FramePhase.EarlyUpdate, announcer);
        announcer = null;
        if (!announceInit) return this;
        var due = Time.UnscaledTimeAsDouble + Settings.initDelay;
        announcer = () =>
        {
            if (Time.UnscaledTimeAsDouble + 1e-9 < due || SceneObject.Find(Receiver) == null) return;
            World.RemoveHook(FramePhase.EarlyUpdate, announcer!);
            announcer = null;
            SendInit();
        };
        World.AddHook(FramePhase.EarlyUpdate, announcer);
        return this;
    }

    internal void SendInit() => Send("InitSDK", Settings.initCode, Settings.initError.Length > 0 ? Settings.initError : null);

    /// <summary>Sends a callback message in the JSON form; delivered at the next frame.</summary>
    public void Send(string callbackType, int code, JsonNode? data = null)
    {
        var message = new JsonObject { ["callbackType"] = callbackType, ["code"] = code };
        if (data != null) message["data"] = data;
        SendText(message.ToJsonString(MessageJson));
    }

    /// <summary>Sends a raw text (for example a pay-result text) to the receiver.</summary>
    public void SendText(string text)
    {
        Log.Info($"Simulated device -> {Receiver}: {text}");
        JavaBridge.SendMessage(Receiver, ReceiverMethod, text);
    }

    internal void Installed(string path) { lock (installed) installed.Add(path); }
    internal void Scanned(string path) { lock (scanned) scanned.Add(path); }
    internal void Restarted() => Restarts++;
    internal void HideSplash() => SplashHidden = true;
    internal void SetSpeechTime(int seconds) => SpeechTime = seconds;
}
