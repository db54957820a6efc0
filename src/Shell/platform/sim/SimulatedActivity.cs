/*
 * Builds the Java object the shell reaches as its current activity, answering each call from the
 * device's settings. Build wires a chain: the activity returns a package manager, which returns
 * application info, which holds the meta-data bundle. The lambdas read the settings when called,
 * so a changed value shows in the next answer; only missingMethods is read once, during Build.
 * Calls with an effect go back to the SimulatedDevice, which records them or sends callback
 * messages.
 */
using kesto.manager;
using Kesto.Engine;

namespace kesto.sim;

/// <summary>The app's Android activity as the simulated device runs it: the methods the shell calls, with the Java
/// signatures the app package declares.</summary>
internal static class SimulatedActivity
{
    public const int GetMetaData = 128;
    const string S = JavaTypes.StringDescriptor;

    /// <summary>
    /// The device's constructor calls this after setting Settings but before Activity has a value,
    /// so code run directly here may use only Settings; the lambdas run later.
    /// </summary>
    public static SimJavaObject Build(SimulatedDevice device)
    {
        var settings = device.Settings;
        var bundle = new SimJavaObject("android.os.Bundle");
        bundle.Method("getInt", $"({S})I", a => settings.MetaData.GetInt(Text(a[0])));
        bundle.Method("getString", $"({S}){S}", a => settings.MetaData.GetString(Text(a[0])));

        var appInfo = new SimJavaObject("android.content.pm.ApplicationInfo");
        appInfo.Field("metaData", "Landroid/os/Bundle;", bundle);
        var appInfoPlain = new SimJavaObject("android.content.pm.ApplicationInfo");
        appInfoPlain.Field("metaData", "Landroid/os/Bundle;", (object?)null);

        var packageManager = new SimJavaObject("android.content.pm.PackageManager");
        // An unknown package name raises the Java exception. For flags, 128 or 129 has the
        // GetMetaData bit and returns the bundle, while 0 returns the info whose metaData is null.
        packageManager.Method("getApplicationInfo", $"({S}I)Landroid/content/pm/ApplicationInfo;", a =>
        {
            if (Text(a[0]) != settings.packageName)
                throw new JavaException("android.content.pm.PackageManager$NameNotFoundException", Text(a[0]));
            // Like Android: the meta-data comes only when asked for.
            return ((int)a[1]! & GetMetaData) != 0 ? appInfo : appInfoPlain;
        });

        var activity = new SimJavaObject("com.kesto.larkspire.MainActivity");
        activity.Method("getPackageManager", "()Landroid/content/pm/PackageManager;", _ => packageManager);
        activity.Method("getPackageName", $"(){S}", _ => settings.packageName);
        activity.Method("installApk", $"({S})V", a =>
        {
            Log.Info($"Simulated device: installing {Text(a[0])}");
            device.Installed(Text(a[0]));
        });
        activity.Method("CopyAssets", $"({S}{S})Z", a => CopyAsset(Text(a[0]), Text(a[1])));
        // Zero is reported as a full disk; only a negative setting asks DesktopManager.
        activity.Method("GetFreeDiskSpace", "()J", _ => settings.freeDiskSpace >= 0 ? settings.freeDiskSpace : DesktopManager.GetInstance().GetFreeDiskSpace());
        activity.Method("onHideSplash", "()V", _ => device.HideSplash());
        activity.Method("scanFile", $"({S})V", a => device.Scanned(Text(a[0])));
        // Answers in raw text, not JSON: with a second argument of "A7" it sends ":::A7&1" on
        // success and ":::A7&3" otherwise.
        activity.Method("Pay", $"(I{S}{S})V", a => device.SendText(":::" + Text(a[1]) + "&" + (settings.pay.success ? "1" : "3")));
        activity.Method("UpReportedData", $"(I{S}{S}{S}{S}{S}{S}{S}{S})V", _ => { });
        activity.Method("PayReportedData", $"({S}{S}{S}{S}{S}I{S}{S})V", _ => { });
        activity.Method("DoRestart", "()V", _ =>
        {
            Log.Info("Simulated device: restart requested");
            device.Restarted();
        });
        activity.Method("checkPermissions", "()V", _ => { });
        // The two arguments join without a separator, so "rec" and ".amr" give "rec.amr" in the
        // cache folder. Only the path is kept; no file is written.
        activity.Method("startSpeech", $"({S}{S})V", a => device.SpeechFile = Path.Combine(Application.TemporaryCachePath, Text(a[0]) + Text(a[1])).Replace('\\', '/'));
        // Sends the path before clearing it. After cancelSpeech, or without a start, the path is
        // null and no message goes out.
        activity.Method("stopSpeech", "()V", _ =>
        {
            if (device.SpeechFile != null) device.Send(PlatformCallBackType.Speech, 0, device.SpeechFile);
            device.SpeechFile = null;
        });
        activity.Method("cancelSpeech", "()V", _ => device.SpeechFile = null);
        activity.Method("setTime", "(I)V", a => device.SetSpeechTime((int)a[0]!));
        activity.Method("GetMe", $"(){S}", _ => settings.cpuFps);
        activity.Method("GetIMEIFromPhone", $"(){S}", _ => settings.imei);
        // Must stay after the registrations, since a method added later would remain despite being
        // listed.
        foreach (var missing in settings.missingMethods) activity.RemoveMethod(missing);
        return activity;
    }

    static string Text(object? value) => value as string ?? "";

    /// <summary>Copies a file of the packaged content into dir; false when the package holds no such file.</summary>
    static bool CopyAsset(string dir, string name)
    {
        // Only a whole ".." segment is refused: "ui/../a.png" throws, "a..b" passes.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
            throw new JavaException("java.io.FileNotFoundException", name);
        var source = Path.Combine(Application.StreamingAssetsPath, name);
        if (!File.Exists(source)) return false;
        Directory.CreateDirectory(dir);
        // Keeps just the file name, so "ui/a.png" lands as "a.png" directly in dir, replacing any
        // file of that name.
        File.Copy(source, Path.Combine(dir, Path.GetFileName(name)), true);
        return true;
    }
}
