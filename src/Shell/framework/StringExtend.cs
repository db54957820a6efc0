using System.Text;

/// <summary>Text and byte helpers.</summary>
public static class StringExtend
{
    /// <summary>The part after the last "_" (the whole text when there is none).</summary>
    public static string Uid(this string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    /// <summary>Base64 of the text's UTF-8 bytes.</summary>
    public static string Encode(this string message) => Convert.ToBase64String(Encoding.GetEncoding("utf-8").GetBytes(message));

    /// <summary>The text whose UTF-8 bytes the Base64 text holds; text that is not Base64 raises a format error.</summary>
    public static string Decode(this string message) => Encoding.GetEncoding("utf-8").GetString(Convert.FromBase64String(message));

    /// <summary>Whether every character is a Unicode numeric character (signs, points and blanks are not).</summary>
    public static bool IsNumeric(this string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (var ch in str)
            if (!char.IsNumber(ch)) return false;
        return true;
    }

    public static int GetStringByteLength(this string content) => Encoding.UTF8.GetByteCount(content);

    /// <summary>Each byte's decimal value, joined with no separator.</summary>
    public static string BytesToString(this byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) sb.Append(b);
        return sb.ToString();
    }

    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);
}
