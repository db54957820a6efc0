using Kesto.Engine;

namespace kesto.manager;

/// <summary>The plain desktop has no game SDK that must come up first: once the callback receiver exists, the platform
/// layer sends the initialisation result itself (code 5, no message), delivered at the next frame.</summary>
public static class DesktopSdkInit
{
    public const string Message = "{\"callbackType\":\"InitSDK\",\"code\":5}";

    static Action? hook;

    static DesktopSdkInit() => World.ResetHandlers += () => hook = null;

    /// <summary>Arms the announcement; calling it again re-arms it.</summary>
    public static void Arm()
    {
        if (hook != null) World.RemoveHook(FramePhase.EarlyUpdate, hook);
        hook = () =>
        {
            if (SceneObject.Find(nameof(PlatformCallBackMessage)) == null) return;
            World.RemoveHook(FramePhase.EarlyUpdate, hook!);
            hook = null;
            JavaBridge.SendMessage(nameof(PlatformCallBackMessage), "OnPlatformSdkCallback", Message);
        };
        World.AddHook(FramePhase.EarlyUpdate, hook);
    }
}
