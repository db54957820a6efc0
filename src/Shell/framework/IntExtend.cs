using System.Text;

/// <summary>Formats of counts of seconds.</summary>
public static class IntExtend
{
    /// <summary>The time of day of a count of seconds, "hh:mm:ss", wrapping every 24 hours.</summary>
    public static string ToTimeFormat(this int value) =>
        string.Format("{0:D2}:{1:D2}:{2:D2}", value % 86400 / 3600, value % 3600 / 60, value % 60);

    /// <summary>Days, hours and minutes when present, then always the seconds, each followed by its unit word.</summary>
    public static string ToDayFormat(this int value)
    {
        var sb = new StringBuilder();
        if (value >= 86400) sb.Append(value / 86400).Append('天');
        if (value % 86400 >= 3600) sb.Append(value % 86400 / 3600).Append("小时");
        if (value % 3600 >= 60) sb.Append(value % 3600 / 60).Append("分钟");
        sb.Append(value % 60).Append('秒');
        return sb.ToString();
    }
}
