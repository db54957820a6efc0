/*
 * Tests when KeepAwake calls the reset delegate it is given: first with invented times passed to
 * Frame and no window, then through the frame loop of a real window. The delegate's return value
 * decides whether a reset is added to Resets.
 */
using Kesto.Engine;
using Kesto.Engine.Desktop;

namespace Kesto.Engine.Desktop.Tests;

public class KeepAwakeTests : DesktopTest
{
    [Fact]
    public void Never_sleep_restarts_the_idle_timer_at_once_and_then_every_interval_and_the_system_setting_leaves_it()
    {
        int resets = 0;
        var awake = new KeepAwake(() => { resets++; return true; });
        awake.Frame(Screen.SystemSetting, 0);
        Assert.Equal(0, resets);
        awake.Frame(Screen.NeverSleep, 1);                        // at once
        // Still 0.1 short of a full interval after the reset at time 1, so the count has to stay
        // at 1.
        awake.Frame(Screen.NeverSleep, 1 + KeepAwake.Interval - 0.1);
        Assert.Equal(1, resets);
        awake.Frame(Screen.NeverSleep, 1 + KeepAwake.Interval);   // and again an interval later
        Assert.Equal(2, resets);
        awake.Frame(Screen.SystemSetting, 100);
        awake.Frame(Screen.NeverSleep, 101);                      // asked again: at once again
        Assert.Equal((3, 3), (resets, awake.Resets));
    }

    [Fact]
    public void Without_a_display_connection_nothing_counts_as_kept_awake()
    {
        // Returning false reports that no timer was restarted, so Resets must stay 0 although
        // NeverSleep asks for a reset at once.
        var awake = new KeepAwake(() => false);
        awake.Frame(Screen.NeverSleep, 0);
        Assert.Equal(0, awake.Resets);
    }
}

public class KeepAwakeWindowTests : WindowTest
{
    [WindowFact]
    public void The_window_keeps_the_display_awake_while_the_screen_never_sleeps()
    {
        // SleepTimeout is static, so the test sets its own starting value rather than rely on what
        // ran before.
        Screen.SleepTimeout = Screen.SystemSetting;
        Frame();
        Assert.Equal(0, Loop.Awake.Resets);
        Screen.SleepTimeout = Screen.NeverSleep;
        Frame();
        Assert.Equal(1, Loop.Awake.Resets); // the X server's idle timer was restarted on a live connection
        Screen.SleepTimeout = Screen.SystemSetting;
    }
}
