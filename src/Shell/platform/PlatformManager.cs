namespace kesto.manager;

/// <summary>Holds the platform services in use. The platform layer chooses the implementation; a test may set its own.</summary>
public class PlatformManager
{
    static IPlatformManager? _instance;

    /// <summary>The implementation in use, or none on a platform without one.</summary>
    public static IPlatformManager? GetInstance() => _instance;

    /// <summary>Sets the implementation in use (none removes it).</summary>
    public static void SetInstance(IPlatformManager? manager) => _instance = manager;
}
