namespace kesto;

/// <summary>Clock and time-stamp arithmetic against the game server's time.</summary>
public static class TimeUtil
{
    static long serviceTime;
    /// <summary>Server time minus the local clock, in milliseconds.</summary>
    public static double TimeDifference;

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, now.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - Epoch).TotalMilliseconds;

    /// <summary>Milliseconds from the epoch expressed in local time to the local clock's now.</summary>
    public static double LocalTime() => (DateTime.Now - TimeZoneInfo.ConvertTimeFromUtc(Epoch, TimeZoneInfo.Local)).TotalMilliseconds;

    /// <summary>The server's time (milliseconds since the epoch) as last given; giving it sets <see cref="TimeDifference"/>.</summary>
    public static long ServiceTime
    {
        get => serviceTime;
        set
        {
            serviceTime = value;
            TimeDifference = value - LocalTime();
        }
    }

    /// <summary>The server's time now.</summary>
    public static double RealServiceTime => LocalTime() + TimeDifference;

    /// <summary>The local date and time of a time stamp in milliseconds since the epoch.</summary>
    public static DateTime ConvertTimestamp(long timestamp) => DateTimeOffset.FromUnixTimeMilliseconds(timestamp).LocalDateTime;

    /// <summary>Whole calendar days between the local dates of two time stamps in seconds; never negative.</summary>
    public static int Days(long a, long b)
    {
        var da = ConvertTimestamp(a * 1000).Date;
        var db = ConvertTimestamp(b * 1000).Date;
        return (int)(b >= a ? db - da : da - db).TotalDays;
    }
}
