using Kesto.Engine;

namespace kesto;

/// <summary>Preferences in the engine's prefs store, under the application's key prefix.</summary>
public static partial class Util
{
    public static string GetKey(string key) => "kesto_larkspire__" + key;

    public static int GetInt(string key) => Prefs.GetInt(GetKey(key), 0);

    public static void SetInt(string key, int value)
    {
        Prefs.DeleteKey(GetKey(key));
        Prefs.SetInt(GetKey(key), value);
    }

    public static string GetString(string key) => Prefs.GetString(GetKey(key), "");

    public static void SetString(string key, string value)
    {
        Prefs.DeleteKey(GetKey(key));
        Prefs.SetString(GetKey(key), value);
    }

    public static bool HasKey(string key) => Prefs.HasKey(GetKey(key));

    public static void RemoveData(string key) => Prefs.DeleteKey(GetKey(key));

    /// <summary>The float under <paramref name="key"/> exactly as given, without the prefix.</summary>
    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);
}
