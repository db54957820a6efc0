using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kesto.Interpreter.Debugging;

/// <summary>One message as it arrived: its kind ("request", "response", "event"), sequence number, command and
/// arguments; or, for a body that was not JSON or not a protocol message, the reason.</summary>
public sealed class DapMessage
{
    public int Seq { get; private init; }
    public string Type { get; private init; } = "";
    public string Command { get; private init; } = "";
    public JsonElement Arguments { get; private init; }
    /// <summary>A response's outcome and message (a client reads these).</summary>
    public bool Success { get; private init; }
    public string? Message { get; private init; }
    /// <summary>Why the body is no message; null for a good one.</summary>
    public string? Error { get; private init; }

    internal static DapMessage Invalid(string why) => new() { Error = why };

    internal static DapMessage Parse(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return Invalid("a message is a JSON object, not " + root.ValueKind);
        string Str(string name) => root.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        int seq = root.TryGetProperty("seq", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var n) ? n : 0;
        var type = Str("type");
        if (type.Length == 0) return Invalid("a message without a type");
        var args = root.TryGetProperty("arguments", out var a) ? a.Clone() : default;
        bool success = root.TryGetProperty("success", out var ok) && ok.ValueKind == JsonValueKind.True;
        var message = root.TryGetProperty("message", out var msg) && msg.ValueKind == JsonValueKind.String ? msg.GetString() : null;
        return new DapMessage { Seq = seq, Type = type, Command = Str("command"), Arguments = args, Success = success, Message = message };
    }

    /// <summary>A string argument, or null when it is missing or not a string.</summary>
    public string? Arg(string name) =>
        Arguments.ValueKind == JsonValueKind.Object && Arguments.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>A whole-number argument, or <paramref name="fallback"/>.</summary>
    public long Arg(string name, long fallback) =>
        Arguments.ValueKind == JsonValueKind.Object && Arguments.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out var v) ? v : fallback;
}

/// <summary>The answer to a request.</summary>
public sealed class DapResponse
{
    [JsonPropertyName("seq")] public int Seq { get; set; }
    [JsonPropertyName("type")] public string Type { get; set; } = "response";
    [JsonPropertyName("request_seq")] public int RequestSeq { get; set; }
    [JsonPropertyName("success")] public bool Success { get; set; }
    [JsonPropertyName("command")] public string Command { get; set; } = "";
    [JsonPropertyName("message")][JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Message { get; set; }
    [JsonPropertyName("body")][JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public JsonElement? Body { get; set; }
}

/// <summary>A message the adapter sends on its own (stopped, output, terminated, ...).</summary>
public sealed class DapEvent
{
    [JsonPropertyName("seq")] public int Seq { get; set; }
    [JsonPropertyName("type")] public string Type { get; set; } = "event";
    [JsonPropertyName("event")] public string Event { get; set; } = "";
    [JsonPropertyName("body")][JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public JsonElement? Body { get; set; }
}

/// <summary>The body of an error response: the protocol's message object.</summary>
public sealed class DapErrorBody
{
    [JsonPropertyName("error")] public DapErrorMessage Error { get; set; } = new();
}

public sealed class DapErrorMessage
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("format")] public string Format { get; set; } = "";
    [JsonPropertyName("showUser")] public bool ShowUser { get; set; }
}

/// <summary>Source-generated serialisation of the protocol's messages: no reflection at run time, so it works in the
/// ahead-of-time binary.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(DapResponse))]
[JsonSerializable(typeof(DapEvent))]
[JsonSerializable(typeof(DapErrorBody))]
[JsonSerializable(typeof(string))]
public sealed partial class DapJson : JsonSerializerContext;
