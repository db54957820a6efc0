/// <summary>What this build of the game module is. Module 2 is built from these same sources with the build switch
/// GAME_MODULE_2 (samples/Game.Module2), and the content server delivers it as a code update.</summary>
public static class GameInfo
{
#if GAME_MODULE_2
    public const int Module = 2;
    public const string Version = "1.1.0";
#else
    public const int Module = 1;
    public const string Version = "1.0.0";
#endif

    /// <summary>Module 2 brings the "what's new" button on the hub.</summary>
    public static bool HasWhatsNew => Module >= 2;

    public const string Title = "拉克斯派尔 Larkspire";
}
