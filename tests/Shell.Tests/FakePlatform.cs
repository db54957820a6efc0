using kesto.manager;

namespace Shell.Tests;

/// <summary>Platform services whose package settings are a table; records which settings were read.</summary>
sealed class FakePlatform : IPlatformManager
{
    readonly Dictionary<string, object> settings;
    public readonly List<string> Read = new();
    public int InitCalls;

    public FakePlatform(Dictionary<string, object> settings) => this.settings = settings;

    public void Install(string fileName) { }
    public string DowloadPath(string fileName) => fileName;
    public bool CopyAssets(string dir, string name) => false;
    public void Init() => InitCalls++;
    public void OnHideSplash() { }
    public long GetFreeDiskSpace() => 0;

    // Like the package meta-data: an undeclared integer reads 0, an undeclared string none.
    public T GetParam<T>(string name)
    {
        Read.Add(name);
        return settings.TryGetValue(name, out var v) && v is T t ? t : default!;
    }
}
