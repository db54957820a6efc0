/*
 * Checks the engine's links to its surroundings: log sinks, the opening of links and files, and
 * the platform and screen settings. The platform is replaced through Application.Info, so opened
 * addresses end up in a list and nothing is launched. Tests that need real files make temporary
 * ones and delete them in a finally block, even when an assertion fails.
 */
using Kesto.Engine;

namespace Kesto.Engine.Tests;

public class LogAndPlatformTests : EngineTest
{
    sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message, string? stackTrace) => throw new IOException("disk full");
    }

    [Fact]
    public void File_sink_appends_lines_and_a_broken_sink_does_not_stop_the_others()
    {
        var dir = Directory.CreateTempSubdirectory("kesto-log-").FullName;
        try
        {
            // The "logs" folder does not exist yet, so the sink has to create it.
            var path = Path.Combine(dir, "logs", "log.txt");
            // The block closes the sink before the file is read back and the folder deleted.
            using (var file = new FileLogSink(path))
            {
                // Added ahead of the file sink, so the failing write must not keep the message
                // from the sinks after it.
                Log.AddSink(new BrokenSink());
                Log.AddSink(file);
                Log.Info("first");
                Log.Exception(new InvalidOperationException("second"), "ctx");
            }
            var text = File.ReadAllText(path);
            Assert.Contains("INFO first", text);
            Assert.Contains("ERROR ctx: System.InvalidOperationException: second", text);
            Assert.Equal(new[] { "first" }, LogSink.Infos);
            Assert.Equal(LogLevel.Error, LogSink.Entries[^1].Level);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Only_web_and_mail_links_and_existing_files_reach_the_opener()
    {
        var opened = new List<string>();
        Application.Info = new PlatformInfo { OpenUrl = opened.Add };
        // Creates an empty file, so this path exists and OpenFile may pass it on.
        var file = Path.GetTempFileName();
        try
        {
            Application.OpenURL("https://example.org/pay?x=1");
            Application.OpenURL("mailto:help@example.org");
            Application.OpenURL("/usr/bin/xterm");
            Application.OpenURL("file:///etc/passwd");
            Application.OpenURL("calc.exe");
            Application.OpenFile(file);
            Application.OpenFile("relative/setup.apk");
            Application.OpenFile(file + ".missing");
            Assert.Equal(new[] { "https://example.org/pay?x=1", "mailto:help@example.org", file }, opened);
            // The five are the plain program path, the file address and "calc.exe" given to
            // OpenURL, and the relative and the missing path given to OpenFile.
            Assert.Equal(5, LogSink.Warnings.Count(w => w.StartsWith("Not opened")));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_test_describes_the_platform_and_the_screen()
    {
        Application.Info = new PlatformInfo { Platform = RuntimePlatform.Android, PersistentDataPath = "/data/user/0/app/files" };
        Assert.True(Application.IsMobilePlatform);
        Assert.Equal("/data/user/0/app/files", Application.PersistentDataPath);
        int changes = 0;
        Screen.SizeChanged += () => changes++;
        Screen.SetSize(1080, 2400);
        // The same size again must not raise the event, so one change is counted for two calls.
        Screen.SetSize(1080, 2400);
        Assert.Equal((1080, 2400, 1), (Screen.Width, Screen.Height, changes));
        // A width of zero is refused with an exception, not clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 10));
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }
}
