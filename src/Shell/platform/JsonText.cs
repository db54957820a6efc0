using System.Text.Json;

/// <summary>Reads JSON values the way the callback messages use them.</summary>
internal static class JsonText
{
    /// <summary>The value's text: a string's content, a number's digits, True or False for a flag, the raw text of
    /// anything else; the empty string for none.</summary>
    public static string Of(JsonElement? value) => value switch
    {
        null => "",
        { ValueKind: JsonValueKind.String } v => v.GetString() ?? "",
        { ValueKind: JsonValueKind.True } => "True",
        { ValueKind: JsonValueKind.False } => "False",
        { ValueKind: JsonValueKind.Null } => "",
        { } v => v.GetRawText(),
    };

    /// <summary>A member of a JSON object, or none when the value is not an object or lacks it.</summary>
    public static JsonElement? Member(object? obj, string name) =>
        obj is JsonElement { ValueKind: JsonValueKind.Object } e && e.TryGetProperty(name, out var m) ? m : null;

    /// <summary>A member's string value; the empty string when it is absent or not a string.</summary>
    public static string StringMember(object? obj, string name) =>
        Member(obj, name) is { ValueKind: JsonValueKind.String } m ? m.GetString() ?? "" : "";
}
