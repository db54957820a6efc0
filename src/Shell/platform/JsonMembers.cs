using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>Writes one JSON object member by member, in the order given, each member after the first introduced by
/// ", ". Strings are escaped as JSON requires (quotation marks, backslashes, control characters) while every other
/// character, "无" among them, is written as it is.</summary>
internal sealed partial class JsonMembers
{
    readonly StringBuilder sb = new("{");
    bool first = true;

    StringBuilder Name(string name)
    {
        if (!first) sb.Append(", ");
        first = false;
        return Quote(sb, name).Append(':');
    }

    public JsonMembers String(string name, string? value)
    {
        Quote(Name(name), value ?? "");
        return this;
    }

    /// <summary>A string member written only when its value is not empty.</summary>
    public JsonMembers StringIfAny(string name, string? value) => string.IsNullOrEmpty(value) ? this : String(name, value);

    /// <summary>The role's id, name, server id, server name and level, each only when not empty.</summary>
    public JsonMembers Role(TovanSDKUserInfo u) => StringIfAny("roleId", u.userid).StringIfAny("roleName", u.nickname)
        .StringIfAny("serverId", u.serverId).StringIfAny("serverName", u.serverName).StringIfAny("roleLevel", u.lv);

    public JsonMembers Number(string name, int value)
    {
        Name(name).Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>The "leaveCoin" member: the amount text unquoted when it is a JSON number, else the default form with a
    /// blank before the 0.</summary>
    public JsonMembers LeaveCoin(Func<int, string>? currencyValue)
    {
        var amount = currencyValue?.Invoke(2);
        if (amount == null) Name("leaveCoin").Append(" 0");
        // A text that is not a number would break the object, so it travels as a string instead.
        else if (JsonNumber().IsMatch(amount)) Name("leaveCoin").Append(amount);
        else String("leaveCoin", amount);
        return this;
    }

    public override string ToString() => sb.ToString() + "}";

    /// <summary>Appends the value as a JSON string.</summary>
    public static StringBuilder Quote(StringBuilder sb, string value)
    {
        sb.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"');
    }

    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$", RegexOptions.CultureInvariant)]
    private static partial Regex JsonNumber();
}
