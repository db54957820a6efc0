/*
 * Checks the platform services against a simulated Java runtime that records its calls, so what
 * reaches Android can be compared by name, signature and values. PlatformManager picks the
 * services for the running platform, or uses those given to SetInstance, and keeps them. The
 * platform and device are therefore set up before GetInstance is first called. The Android
 * operations end in calls on the current activity, and several tests also look at OpenHandles,
 * where a Java reference that was not released would still show.
 */
using kesto;
using kesto.manager;
using kesto.sim;
using Kesto.Engine;

namespace Shell.Tests;

public class PlatformTests : DeviceTest
{
    /// <summary>
    /// Device settings whose metaData plays the part of an app package's declarations. It mixes
    /// numbers and text so that both kinds of read are covered, and AppConfig builds its address
    /// and version name from four of the entries.
    /// </summary>
    const string Package = """{"metaData": {"GAME_ID": 7, "CHANNEL_ID": 12, "WEB_URL": "http://cdn.example/res", "Lark_Ver": "ver_cn", "UPDATE_MODEL": 1}}""";

    [Fact]
    public void Android_reads_the_package_meta_data_through_the_package_manager()
    {
        UseDevice(Settings(Package));
        var pm = Assert.IsType<AndroidManager>(PlatformManager.GetInstance());
        Assert.Same(pm, PlatformManager.GetInstance());
        // One round of calls for two GetInstance calls: the services are made once, and making
        // them reads the meta-data.
        Assert.Equal(new[] { "getPackageManager()", "getPackageName()", "getApplicationInfo(String, int)" }, MethodCalls());
        // 128 is Android's GET_META_DATA flag; without it a real package manager leaves the
        // meta-data out of its answer.
        Assert.Equal(new object?[] { "com.kesto.larkspire", 128 }, Java.CallsTo("getApplicationInfo")[0].Values);
        Assert.Equal(new[] { "currentActivity", "GET_META_DATA", "metaData" }, Java.Calls.Where(c => !c.IsMethod).Select(c => c.Member));

        Assert.Equal(7, pm.GetParam<int>("GAME_ID"));
        Assert.Equal("http://cdn.example/res", pm.GetParam<string>("WEB_URL"));
        // An undeclared key gives the default of the type asked for: 0 for int and null for
        // string.
        Assert.Equal(0, pm.GetParam<int>("NOT_DECLARED"));
        Assert.Null(pm.GetParam<string>("NOT_DECLARED"));
        // The second argument selects the type to read: 0 fetches the int 12, while 2 gives null
        // for the same int entry.
        Assert.Equal(12, pm.GetParam("CHANNEL_ID", 0));
        Assert.Null(pm.GetParam("CHANNEL_ID", 2));
        Assert.Equal((12, "ver_cn"), (pm.GetInt("CHANNEL_ID"), pm.GetString("Lark_Ver")));
        // Only the meta-data stays referenced; the activity, the package manager and the classes were released.
        Assert.Equal(new[] { "object android.os.Bundle" }, Java.OpenHandles);

        AppConfig.SetConfig();
        // WEB_URL, GAME_ID, CHANNEL_ID and the platform folder are joined by slashes, with one
        // more at the end. The version file is Lark_Ver plus .txt.
        Assert.Equal("http://cdn.example/res/7/12/android/", AppConfig.WebUrl);
        Assert.Equal("ver_cn.txt", AppConfig.WebVersion);
        Assert.Equal(2, Java.CallsTo("getApplicationInfo").Count); // SetConfig reads the meta-data anew
    }

    [Fact]
    public void Without_meta_data_every_read_gives_its_default()
    {
        // Unlike PlatformManager.GetInstance, this one does not read the meta-data, so there is
        // none to search and Java is not called. The default depends on the method: the generic
        // GetParam gives 0 for an int, but GetParam with type 0 gives null.
        var pm = AndroidManager.GetInstance();
        Assert.Equal((0, "", null, 0, null), (pm.GetInt("GAME_ID"), pm.GetString("WEB_URL"), pm.GetParam("GAME_ID", 0), pm.GetParam<int>("GAME_ID"), pm.GetParam<string>("WEB_URL")));
        Assert.Empty(Java.Calls);
    }

    /// <summary>
    /// A row holds the operation name for Run, the Java method with its parameter types, and the
    /// values expected in order. JNI finds a method by name and signature, so an int sent as a
    /// String would miss it. The values within a row differ from one another, so swapped arguments
    /// are noticed. C# and Java names need not agree: GetCpuFps calls GetMe.
    /// </summary>
    public static readonly TheoryData<string, string, object?[]> ActivityCalls = new()
    {
        { "Install", "installApk(String)", new object?[] { "/data/kesto.apk" } },
        { "CopyAssets", "CopyAssets(String, String)", new object?[] { "/data/dir", "data.zip" } },
        { "GetFreeDiskSpace", "GetFreeDiskSpace()", new object?[0] },
        { "OnHideSplash", "onHideSplash()", new object?[0] },
        { "GetCpuFps", "GetMe()", new object?[0] },
        { "GetIMEI", "GetIMEIFromPhone()", new object?[0] },
        { "ScanFile", "scanFile(String)", new object?[] { "/data/shot.png" } },
        { "Pay", "Pay(int, String, String)", new object?[] { 2, "O1", "info" } },
        { "RecordDataUp", "UpReportedData(int, String, String, String, String, String, String, String, String)", new object?[] { 3, "s1", "u1", "p1", "9", "6", "2", "N1", "1.2.3.4" } },
        { "PayRecordDataUp", "PayReportedData(String, String, String, String, String, int, String, String)", new object?[] { "s1", "u1", "p1", "9", "6", 3, "N1", "1.2.3.4" } },
        { "DoRestart", "DoRestart()", new object?[0] },
        { "CheckPermissions", "checkPermissions()", new object?[0] },
        { "DoSpeech", "startSpeech(String, String)", new object?[] { "voice1", ".wav" } },
        { "StopSpeech", "stopSpeech()", new object?[0] },
        { "CancelSpeech", "cancelSpeech()", new object?[0] },
        { "SetSpeechTime", "setTime(int)", new object?[] { 30 } },
    };

    /// <summary>
    /// Turns a row's operation name into the real call, with the same arguments as that row's
    /// values. A new row in ActivityCalls needs a case here, or its test ends in the
    /// ArgumentException. Some operations are instance methods of AndroidManager, the others static
    /// methods of PlatformManager.
    /// </summary>
    static void Run(string operation)
    {
        var android = AndroidManager.GetInstance();
        switch (operation)
        {
            case "Install": android.Install("/data/kesto.apk"); break;
            case "CopyAssets": android.CopyAssets("/data/dir", "data.zip"); break;
            case "GetFreeDiskSpace": android.GetFreeDiskSpace(); break;
            case "OnHideSplash": android.OnHideSplash(); break;
            case "GetCpuFps": android.GetCpuFps(); break;
            case "GetIMEI": android.GetIMEI(); break;
            case "ScanFile": PlatformManager.ScanFile("/data/shot.png"); break;
            case "Pay": PlatformManager.Pay(2, "O1", "info"); break;
            case "RecordDataUp": PlatformManager.RecordDataUp(3, "s1", "u1", "p1", "9", "6", "2", "N1", "1.2.3.4"); break;
            case "PayRecordDataUp": PlatformManager.PayRecordDataUp("s1", "u1", "p1", "9", "6", 3, "N1", "1.2.3.4"); break;
            case "DoRestart": PlatformManager.DoRestart(); break;
            case "CheckPermissions": PlatformManager.CheckPermissions(); break;
            case "DoSpeech": PlatformManager.DoSpeech("voice1", ".wav"); break;
            case "StopSpeech": PlatformManager.StopSpeech(); break;
            case "CancelSpeech": PlatformManager.CancelSpeech(); break;
            case "SetSpeechTime": PlatformManager.SetSpeechTime(30); break;
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(ActivityCalls))]
    public void Each_operation_calls_its_activity_method_with_java_typed_arguments_in_order(string operation, string call, object?[] values)
    {
        Run(operation);
        // The list is exact, so an operation that also read the package meta-data would fail here.
        Assert.Equal(new[] { call }, MethodCalls());
        var made = Java.Calls.Single(c => c.IsMethod);
        Assert.Equal("com.kesto.larkspire.MainActivity", made.ClassName);
        Assert.Equal(values, made.Values);
        // The activity is looked up anew for the operation, and nothing stays referenced.
        Assert.Single(Java.Calls, c => c.Member == "currentActivity");
        Assert.Empty(Java.OpenHandles);
    }

    [Fact]
    public void Activity_answers_reach_the_caller_in_their_java_types()
    {
        // 5000000000 is beyond the int limit of 2147483647, so the disk space has to travel as a
        // long. The frame rate stays text.
        UseDevice(Settings("""{"freeDiskSpace": 5000000000, "cpuFps": "58.5"}"""));
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "data.zip"), "zip");
        var android = AndroidManager.GetInstance();
        Assert.Equal(5_000_000_000L, android.GetFreeDiskSpace());
        Assert.Equal("58.5", android.GetCpuFps());
        // The asset goes from the streaming assets folder into the target folder under its own
        // name. A missing asset gives false, not an exception.
        Assert.True(android.CopyAssets(Sub("copy"), "data.zip"));
        Assert.Equal("zip", File.ReadAllText(Sub("copy/data.zip")));
        Assert.False(android.CopyAssets(Sub("copy"), "missing.zip"));
    }

    [Fact]
    public void A_failing_operation_raises_after_releasing_its_handles_but_hiding_the_splash_only_logs()
    {
        // With the methods removed, the simulated lookup raises NoSuchMethodError, as JNI does for
        // an unknown method. In the message, ()V is the JNI signature of a method without
        // parameters or result.
        Device.Activity.RemoveMethod("DoRestart");
        Device.Activity.RemoveMethod("onHideSplash");
        var e = Assert.Throws<JavaException>(PlatformManager.DoRestart);
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClassName);
        Assert.Contains("name='DoRestart' signature='()V'", e.Message);
        Assert.Empty(Java.OpenHandles);
        Assert.Empty(LogSink.Errors);

        // OnHideSplash catches the failure and logs it. The expected text comes from making the
        // same call directly, which throws without logging, so exactly one error is found.
        AndroidManager.GetInstance().OnHideSplash();
        Assert.Equal("OnHideSplash -> " + Assert.Throws<JavaException>(() => AndroidActivity.Call("onHideSplash")).Message, Assert.Single(LogSink.Errors));
        Assert.Empty(Java.OpenHandles);
    }

    [Fact]
    public void Without_a_current_activity_or_without_java_the_failure_reaches_the_caller()
    {
        // This runtime has the player class, but its current activity is null, and the operation
        // must pass the resulting NullPointerException on.
        var java = new SimulatedJavaRuntime();
        java.DefineClass("com.kesto.engine.KestoPlayer").Field("currentActivity", "Landroid/app/Activity;", (object?)null);
        JavaBridge.Runtime = java;
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => AndroidManager.GetInstance().GetFreeDiskSpace()).JavaClassName);
        Assert.Empty(java.OpenHandles);

        // Having no Java at all is reported by a different exception type, so a caller can tell it
        // from a Java error.
        JavaBridge.Runtime = NoJavaRuntime.Instance;
        Assert.Throws<JavaUnavailableException>(() => PlatformManager.ScanFile("/x"));
        Assert.Throws<JavaUnavailableException>(() => AndroidManager.GetInstance().Init());
    }

    [Fact]
    public void Ios_answers_defaults_and_keeps_speech_in_the_cache()
    {
        UsePlatform(RuntimePlatform.IPhonePlayer);
        var ios = Assert.IsType<IOSManager>(PlatformManager.GetInstance());
        // IOSManager ignores the file name it is given and answers with the speech file in the
        // cache. AndroidManager, checked below, puts the given name under the persistent folder.
        Assert.Equal(Sub("cache") + "/speech.wav", ios.DowloadPath("kesto.ipa"));
        // These are fixed answers: CopyAssets reports success without copying, and a free space of
        // 0 does not mean a full disk.
        Assert.Equal((0, null, null, true, 0L), (ios.GetParam<int>("GAME_ID"), ios.GetParam<string>("WEB_URL"), ios.GetParam("GAME_ID", 0), ios.CopyAssets("d", "n"), ios.GetFreeDiskSpace()));
        ios.Install("x"); ios.Init(); ios.OnHideSplash();
        Assert.Equal(Sub("persistent") + "/kesto.apk", AndroidManager.GetInstance().DowloadPath("kesto.apk"));
        Assert.Empty(Java.Calls);
    }

    /// <summary>
    /// Android needs a Java runtime: without one GetInstance gives null, as it does on an unknown
    /// platform. iOS and desktop do not depend on Java, and an editor is treated as desktop.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, null)]
    [InlineData(RuntimePlatform.Android, false, typeof(AndroidManager))]
    [InlineData(RuntimePlatform.IPhonePlayer, true, typeof(IOSManager))]
    [InlineData(RuntimePlatform.LinuxPlayer, true, typeof(DesktopManager))]
    [InlineData(RuntimePlatform.WindowsEditor, true, typeof(DesktopManager))]
    [InlineData(RuntimePlatform.Other, true, null)]
    public void The_running_platform_chooses_the_services(RuntimePlatform platform, bool withoutJava, Type? expected)
    {
        UsePlatform(platform);
        if (withoutJava) JavaBridge.Runtime = NoJavaRuntime.Instance;
        Assert.Equal(expected, PlatformManager.GetInstance()?.GetType());
    }

    [Fact]
    public void Instance_operations_forward_to_the_services_in_use()
    {
        // SetInstance overrides the choice by platform. The answers then have to come from the
        // fake, for the static GetFreeDiskSpace as well as the instance methods, and the Java
        // record stays empty.
        var fake = new FakePlatform(new());
        PlatformManager.SetInstance(fake);
        var pm = new PlatformManager();
        Assert.Equal("a.apk", pm.DowloadPath("a.apk"));
        Assert.False(pm.CopyAssets("d", "n"));
        Assert.Equal(0, PlatformManager.GetFreeDiskSpace());
        pm.OnHideSplash();
        pm.Install("a.apk");
        Assert.Empty(Java.Calls);
    }

    [Fact]
    public void Hooks_have_no_effect()
    {
        // With this runtime a hook that tried to use Java would throw JavaUnavailableException, so
        // reaching the end already shows that none does.
        JavaBridge.Runtime = NoJavaRuntime.Instance;
        PlatformManager.Login("u"); PlatformManager.Register("u");
        PlatformManager.RoleLogin("u", "c", "n"); PlatformManager.RoleRegister("u", "c", "n");
        PlatformManager.LevelUp(3, 40); PlatformManager.PayResult("o", "i", "n", 600, true, "RMB");
        PlatformManager.SetUserId("u"); PlatformManager.TrackEvent("e");
        PlatformManager.TrackRichEvent("e", new Dictionary<string, string> { ["k"] = "v" });
        Assert.Empty(Java.Calls);
        Assert.Empty(LogSink.Entries);
    }
}
