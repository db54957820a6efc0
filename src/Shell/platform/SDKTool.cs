using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kesto.Engine;

/// <summary>Calls static methods of the game SDK's Java class by name. The class is bound by the first call and kept
/// for the rest of the process, so the class name in force at that first call decides where every call goes.</summary>
public static class SDKTool
{
    public const string DefaultJavaClass = "com.bramble.kp";

    public static string SDK_JAVA_CLASS = DefaultJavaClass;
    public static JavaClass? cls;
    public static string type = "";
    public static object? info;

    static readonly JsonSerializerOptions InfoJson = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static SDKTool() => World.ResetHandlers += () =>
    {
        // A fresh engine is a fresh process: nothing bound yet.
        cls?.Dispose();
        cls = null;
        SDK_JAVA_CLASS = DefaultJavaClass;
        type = "";
        info = null;
    };

    static JavaClass Bind() => cls ??= new JavaClass(SDK_JAVA_CLASS);

    /// <summary>Calls the static method apiName; every failure reaches the caller.</summary>
    public static void CallSdkApi(string apiName, params object?[] args) => Bind().CallStatic(apiName, args);

    /// <summary>Calls the static method apiName for a result; a failed call is logged and gives the default of T.</summary>
    public static T CallSdkApi<T>(string apiName, params object?[] args)
    {
        var c = Bind();
        try { return c.CallStatic<T>(apiName, args); }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return default!;
        }
    }

    public static void Open(string url) { }

    /// <summary>The JSON text of <see cref="info"/>, or the empty string when there is none.</summary>
    public static string SdkInfo => info == null ? "" : Members(info)!.ToJsonString(InfoJson);

    // The record's public fields and properties by reflection over its run-time type, which a serializer generated at
    // build time cannot know; the shell's types are kept whole in a published build, so their members are there.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The shell's assembly is a trimmer root.")]
    static JsonNode? Members(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string x: return JsonValue.Create(x);
            case char x: return JsonValue.Create(x.ToString());
            case bool x: return JsonValue.Create(x);
            case int x: return JsonValue.Create(x);
            case long x: return JsonValue.Create(x);
            case float x: return JsonValue.Create(x);
            case double x: return JsonValue.Create(x);
            case IConvertible x when value.GetType().IsPrimitive || value is decimal:
                return JsonNode.Parse(x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var o = new JsonObject();
        var t = value.GetType();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance)) o[f.Name] = Members(f.GetValue(value));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.GetIndexParameters().Length == 0 && p.GetMethod != null) o[p.Name] = Members(p.GetValue(value));
        return o;
    }
}
