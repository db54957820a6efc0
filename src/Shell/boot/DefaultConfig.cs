using System.Diagnostics.CodeAnalysis;
using Kesto.Engine;

namespace kesto;

/// <summary>Build-independent settings shared by the shell and the scripts; every member is class-wide.</summary>
public class DefaultConfig
{
    public const string AppName = "kesto_larkspire";
    public const string AppPrefix = "kesto_larkspire_";
    public const string ExtName = ".ab";
    public const string AssetDirname = "StreamingAssets";
    public const string WAV = ".wav";
    public const string MP3 = ".mp3";
    public const string LangExtensionName = ".txt";
    public const string defaultLang = "language";
    /// <summary>The language <see cref="lang"/> starts as, the one the packaged "language.txt" is written in.</summary>
    public const string BuiltInLang = "zh";
    public const int GameFrameRate = 30;
    /// <summary>File extension of the engine's object templates (JSON text).</summary>
    public const string TemplateExtName = ".json";
    /// <summary>File extension of the engine's scene files (JSON text).</summary>
    public const string SceneExtName = ".json";

    public static string lang;
    public static bool DebugMode;
    public static int LoginMode;
    public static int platform;
    public static int ServerID;
    public static string ServerName;
    public static string codeVersion;
    public static int ServerProtocolVersion;
    public static int battery;
    public static bool OnHook;
    public static bool IsPause;

    static DefaultConfig()
    {
        Defaults();
        // A fresh engine (tests) starts from the initial values again.
        World.ResetHandlers += Defaults;
    }

    [MemberNotNull(nameof(lang), nameof(ServerName), nameof(codeVersion))]
    static void Defaults()
    {
        lang = BuiltInLang;
        DebugMode = true;
        LoginMode = 1;
        platform = 0;
        ServerID = 1;
        ServerName = "";
        codeVersion = "v0.1";
        ServerProtocolVersion = 1;
        battery = 100;
        OnHook = false;
        IsPause = false;
    }
}
