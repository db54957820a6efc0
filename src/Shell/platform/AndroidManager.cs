/*
 * Forwards platform requests to the Android activity through AndroidActivity, and serves package
 * settings from a cached meta-data bundle. Init must run before the parameter getters can return
 * stored values; until then they give null, zero, an empty string or the type's default. The
 * bundle is a Java handle that this instance owns, released when Init replaces it or the engine
 * resets.
 */
using System.Globalization;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>Platform services on Android: every operation is a call of a method of the current activity.</summary>
public class AndroidManager : IPlatformManager
{
    /// <summary>The application's meta-data (an android.os.Bundle), or none until <see cref="Init"/> read it.</summary>
    JavaObject? metaData;
    static AndroidManager? _instance;

    static AndroidManager() => World.ResetHandlers += () => { _instance?.ReleaseMetaData(); _instance = null; };

    public static AndroidManager GetInstance() => _instance ??= new AndroidManager();

    public void Install(string fileName) => AndroidActivity.Call("installApk", fileName);

    public string DowloadPath(string fileName) => string.Format("{0}/{1}", Application.PersistentDataPath, fileName);

    public bool CopyAssets(string dir, string name) => AndroidActivity.Call<bool>("CopyAssets", dir, name);

    /// <summary>Reads the application's meta-data anew from the package manager.</summary>
    public void Init()
    {
        // Only the bundle leaves the lambda; the other Java handles are disposed as it returns.
        // Absent application info yields null, which the getters treat like meta-data not yet
        // loaded.
        var read = AndroidActivity.Run(activity =>
        {
            using var packageManager = activity.Call<JavaObject>("getPackageManager")
                ?? throw new JavaException("java.lang.NullPointerException", "there is no package manager");
            var packageName = activity.Call<string>("getPackageName");
            int flag;
            using (var pm = new JavaClass("android.content.pm.PackageManager")) flag = pm.GetStatic<int>("GET_META_DATA");
            using var appInfo = packageManager.Call<JavaObject>("getApplicationInfo", packageName, flag);
            return appInfo?.Get<JavaObject>("metaData");
        });
        // The old bundle is released only after the new read has succeeded, so an exception above
        // leaves the earlier values readable.
        ReleaseMetaData();
        metaData = read;
    }

    public T GetParam<T>(string name)
    {
        // Any type but string is read as an integer and converted below, so for bool a stored 1
        // gives true and 0 gives false.
        var value = GetParam(name, typeof(T) == typeof(string) ? 1 : 0);
        if (value == null) return default!;
        return value is T t ? t : (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>One meta-data value: e = 1 a string, e = 0 a boxed integer, anything else none.</summary>
    public object? GetParam(string name, int e)
    {
        if (metaData == null) return null;
        return e switch
        {
            1 => metaData.Call<string>("getString", name),
            0 => metaData.Call<int>("getInt", name),
            _ => null,
        };
    }

    public int GetInt(string name) => metaData == null ? 0 : metaData.Call<int>("getInt", name);

    public string GetString(string name) => metaData == null ? "" : metaData.Call<string>("getString", name);

    public void OnHideSplash()
    {
        // A failure here is logged and not passed on, unlike in the other activity calls.
        try { AndroidActivity.Call("onHideSplash"); }
        catch (Exception ex) { Log.Error("OnHideSplash -> " + ex.Message); }
    }

    public long GetFreeDiskSpace() => AndroidActivity.Call<long>("GetFreeDiskSpace");

    public string GetCpuFps() => AndroidActivity.Call<string>("GetMe");

    public string GetIMEI() => AndroidActivity.Call<string>("GetIMEIFromPhone");

    void ReleaseMetaData()
    {
        metaData?.Dispose();
        metaData = null;
    }
}
