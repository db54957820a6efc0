using Kesto.Engine;

namespace kesto.manager;

/// <summary>Platform services on iOS: the package settings read as defaults and the device calls do nothing.</summary>
public class IOSManager : IPlatformManager
{
    static IOSManager? _instance;

    static IOSManager() => World.ResetHandlers += () => _instance = null;

    public static IOSManager GetInstance() => _instance ??= new IOSManager();

    public void Install(string fileName) { }

    public string DowloadPath(string fileName) => string.Format("{0}/speech.wav", Application.TemporaryCachePath);

    public bool CopyAssets(string dir, string name) => true;

    public void Init() { }

    public T GetParam<T>(string name) => default!;

    public object? GetParam(string name, int e) => null;

    public void OnHideSplash() { }

    public long GetFreeDiskSpace() => 0;
}
