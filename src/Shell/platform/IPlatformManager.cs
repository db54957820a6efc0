namespace kesto.manager;

/// <summary>The device's operating system as the shell sees it: one implementation per platform.</summary>
public interface IPlatformManager
{
    void Install(string fileName);
    string DowloadPath(string fileName);
    bool CopyAssets(string dir, string name);
    void Init();
    T GetParam<T>(string name);
    void OnHideSplash();
    long GetFreeDiskSpace();
}
