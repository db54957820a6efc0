/*
 * Checks the conversions from seconds to clock, date and day texts, then the clock and day-count
 * helpers of TimeUtil. The format cases are pure input and output, while the two facts read the
 * machine's clock and time zone and so work out their expected values at run time.
 */
using kesto;

namespace Shell.Tests;

public class FormatTests : ShellTest
{
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(90000, "25:00:00")]
    public void Seconds_as_clock_text(int v, string expected) => Assert.Equal(expected, Util.secondToString(v));

    /// <summary>
    /// 1700000000 is 22:13:20 UTC on 14 November, so a conversion to local time would give the 15th
    /// in zones two or more hours ahead.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970/1/1")]
    [InlineData(86399L, "1970/1/1")]
    [InlineData(1700000000L, "2023/11/14")]
    public void Seconds_as_date_without_time_zone(long v, string expected) => Assert.Equal(expected, Util.secondToStringDate(v));

    [Theory]
    [InlineData(90061, "01:01:01")]
    [InlineData(59, "00:00:59")]
    [InlineData(86400, "00:00:00")]
    public void Time_of_day_drops_the_days(int v, string expected) => Assert.Equal(expected, v.ToTimeFormat());

    /// <summary>
    /// Zero days, hours and minutes are left out but the seconds stay: 3600 gives 1小时0秒.
    /// </summary>
    [Theory]
    [InlineData(90061, "1天1小时1分钟1秒")]
    [InlineData(59, "59秒")]
    [InlineData(3600, "1小时0秒")]
    [InlineData(86400, "1天0秒")]
    [InlineData(0, "0秒")]
    public void Day_format_names_the_parts_present(int v, string expected) => Assert.Equal(expected, v.ToDayFormat());

    [Fact]
    public void Clock_arithmetic()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = TimeUtil.GetTime();
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // The zone's offset in 1970 can differ from today's, so both enter the expected value; a
        // second is allowed for the time between the two readings.
        Assert.InRange(TimeUtil.LocalTime() - (now + TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalMilliseconds
            - TimeZoneInfo.Local.GetUtcOffset(DateTime.UnixEpoch).TotalMilliseconds), -1000, 1000);
        TimeUtil.ServiceTime = now + 60_000;
        Assert.Equal(now + 60_000, TimeUtil.ServiceTime);
        Assert.InRange(TimeUtil.RealServiceTime - (now + 60_000), -1000, 1000);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(now).LocalDateTime, TimeUtil.ConvertTimestamp(now));
    }

    [Fact]
    public void Days_between_local_dates_in_either_order()
    {
        var midnight = new DateTimeOffset(DateTime.Today.AddDays(-10)).ToUnixTimeSeconds();
        Assert.Equal(0, TimeUtil.Days(midnight + 60, midnight + 3600 * 23));
        // Only a minute apart, yet midnight lies between them, so the count is 1.
        Assert.Equal(1, TimeUtil.Days(midnight - 30, midnight + 30));
        Assert.Equal(1, TimeUtil.Days(midnight + 30, midnight - 30));
        Assert.Equal(3, TimeUtil.Days(midnight + 3 * 86400 + 100, midnight + 5));
    }
}
