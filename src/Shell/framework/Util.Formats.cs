namespace kesto;

/// <summary>Text forms of durations and dates.</summary>
public static partial class Util
{
    /// <summary>"mm:ss", with "h:" in front from one hour on (hours unpadded and not limited to 24).</summary>
    public static string secondToString(int v)
    {
        int hours = v / 3600, minutes = v / 60 % 60, seconds = v % 60;
        var ms = minutes.ToString("00") + ":" + seconds.ToString("00");
        return hours > 0 ? hours + ":" + ms : ms;
    }

    /// <summary>The calendar date v seconds after 1970-01-01 00:00, without time-zone conversion: "year/month/day".</summary>
    public static string secondToStringDate(long v)
    {
        var d = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddSeconds(v);
        return string.Format("{0}/{1}/{2}", d.Year, d.Month, d.Day);
    }
}
