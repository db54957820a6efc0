using System.Diagnostics;
using Kesto.Engine;
using Kesto.Engine.Desktop;

namespace Shell.Tests;

/// <summary>A test that needs a window; skipped with the reason when this machine has no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Window.HasDisplay()) Skip = "no reachable X display (DISPLAY unset or not running): run under xvfb-run -a";
    }
}

/// <summary>A table of cases that need a window; skipped with the reason when this machine has no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Window.HasDisplay()) Skip = "no reachable X display (DISPLAY unset or not running): run under xvfb-run -a";
    }
}

/// <summary>Runs the desktop program as a separate process, the way a user starts it.</summary>
public class ProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kesto-program-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    internal static string ShellDll()
    {
        var here = AppContext.BaseDirectory;
        var root = new DirectoryInfo(here);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "kesto.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(root!.FullName, "src", "Shell", "bin", config, "net10.0", "Kesto.Shell.dll");
        Assert.True(File.Exists(dll), $"{dll} is not built");
        return dll;
    }

    (int code, string output, string errors) Run(Action<ProcessStartInfo>? env, params string[] args) => Run(dir, env, args);

    /// <summary>Runs the program in <paramref name="dir"/>, with its home there, and gives its exit code and output.</summary>
    internal static (int code, string output, string errors) Run(string dir, Action<ProcessStartInfo>? env, params string[] args) =>
        RunProgram(ShellDll(), dir, env, args);

    static (int code, string output, string errors) RunProgram(string dll, string dir, Action<ProcessStartInfo>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The program's own files stay in the temporary folder.
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_DATA_HOME"] = dir;
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("The program did not finish in two minutes."); }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>A display number no X server holds on this machine (no socket, no lock file).</summary>
    static string FreeDisplay()
    {
        for (int n = 99; n < 1000; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        throw new InvalidOperationException("no free display number from :99 to :999");
    }

    [Theory]
    [InlineData(false, null)]                // nothing set
    [InlineData(true, null)]                 // set, but no X server answers there
    [InlineData(false, "wayland-0")]         // Wayland without XWayland: raylib's window system is X11
    public void Without_a_display_it_says_so_and_fails_without_crashing(bool unanswered, string? wayland)
    {
        var (code, _, errors) = Run(psi =>
        {
            psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY");
            if (unanswered) psi.Environment["DISPLAY"] = FreeDisplay();
            if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
        }, "--showcase");
        Assert.Equal(3, code); // the documented code; a native crash would end with a signal instead
        Assert.Contains("no display: run under a desktop session or xvfb-run", errors);
    }

    [Theory]
    [InlineData("kesto: --width takes a whole number from 16 to 16384, not \"wide\" (see kesto --help)", "--width", "wide")]
    [InlineData("kesto: --height needs a value (PIXELS) (see kesto --help)", "--height")]
    [InlineData("kesto: unknown option --fulscreen (see kesto --help)", "--fulscreen")]
    [InlineData("kesto: unknown option --showcse (did you mean --showcase?) (see kesto --help)", "--showcse")]
    [InlineData("kesto: --platform takes desktop or android, not \"ios\" (see kesto --help)", "--platform", "ios")]
    [InlineData("kesto: --device: no such file: /no/such/device.json (see kesto --help)", "--device", "/no/such/device.json", "--showcase")]
    [InlineData("kesto: --device: {dir}/device.json is not a device settings file: ", "--device", "{dir}/device.json", "--showcase")]
    [InlineData("kesto: --frames goes with --screenshot (see kesto --help)", "--frames", "3")]
    [InlineData("kesto: --download-screenshot acts on the boot road only: --showcase opens a host-built scene without it (see kesto --help)", "--showcase", "--download-screenshot", "x.png")]
    [InlineData("kesto: --non-interactive acts on the boot road only: --scene opens a host-built scene without it (see kesto --help)", "--scene", "components", "--non-interactive")]
    [InlineData("kesto: --screenshot: no such folder: {dir}/shots (for {dir}/shots/a.png) (see kesto --help)", "--showcase", "--screenshot", "{dir}/shots/a.png")]
    [InlineData("kesto: --keep-run-dir: an --update-only run with --data-dir has no folder of its own to keep (see kesto --help)",
        "--update-only", "http://127.0.0.1:9/", "--data-dir", "{dir}/data", "--keep-run-dir")]
    [InlineData("kesto: unknown option --keep-rundir (did you mean --keep-run-dir?) (see kesto --help)", "--keep-rundir")]
    public void A_bad_option_prints_one_line_and_exits_with_2(string line, params string[] args)
    {
        File.WriteAllText(Path.Combine(dir, "device.json"), "{ \"login\": ");
        line = line.Replace("{dir}", dir);
        var (code, output, errors) = Run(null, [.. args.Select(a => a.Replace("{dir}", dir))]);
        Assert.Equal(2, code);
        Assert.StartsWith(line, errors.Trim());
        Assert.DoesNotContain('\n', errors.Trim());
        Assert.Equal("", output);
        Assert.Equal(["device.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName)); // nothing made
    }

    [WindowFact]
    public void An_unwritable_data_directory_shows_the_dialog_and_exits_with_4()
    {
        // A file where the data folder should be: it cannot be created, whoever runs the program.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(blocker, "data");
        var shot = Path.Combine(dir, "storage.png");
        var (code, output, errors) = Run(null, "--update-only", "http://127.0.0.1:9/1/1/pc/", "--data-dir", data, "--screenshot", shot, "--frames", "10");
        Assert.True(code == 4, $"exit {code}: {output}{errors}");
        var fault = $"the data directory {data}/kesto_larkspire/ cannot be written: ";
        Assert.Contains(errors.Split('\n'), l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.Contains(fault, StringComparison.Ordinal)); // the log
        Assert.StartsWith("kesto: " + fault, errors.TrimEnd().Split('\n')[^1]); // the last word on the way out
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void Help_and_version_print_to_the_output_and_exit_with_0()
    {
        var (code, output, _) = Run(null, "--version");
        Assert.Equal((0, "kesto 0.1.0"), (code, output.Trim()));
        (code, output, _) = Run(null, "--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: kesto", output);
        Assert.Contains("--version", output);
    }

    [WindowFact]
    public void A_screenshot_shows_the_background_the_filled_bar_and_the_CJK_text()
    {
        var file = Path.Combine(Directory.CreateDirectory(Path.Combine(dir, "shots")).FullName, "showcase.png");
        var (code, output, errors) = Run(null, "--showcase", "--screenshot", file, "--frames", "10", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        var shot = Picture.DecodeFile(file);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        Near(Showcase.BackgroundColor, shot.GetPixel32(4, 955));
        var bar = Showcase.BarRect;
        int mid = (int)(bar.y + bar.height / 2);
        Near(Showcase.BarFillColor, shot.GetPixel32((int)bar.x + 4, mid));         // the bar never shows less than a fifth
        Near(Showcase.BarBackColor, shot.GetPixel32((int)bar.xMax - 4, mid));      // ten frames do not fill it

        var r = Showcase.SubtitleRect;
        int drawn = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
                if (Distance(shot.GetPixel32(x, y), Showcase.BackgroundColor) > 60) drawn++;
        Assert.True(drawn > 300, $"only {drawn} pixels of the CJK text differ from the background");
    }

    [WindowFact]
    public void The_default_run_walks_the_boot_road_into_the_script_modules_first_scene()
    {
        var file = Path.Combine(Directory.CreateDirectory(Path.Combine(dir, "shots")).FullName, "road.png");
        var data = Path.Combine(dir, "data");
        var (code, output, errors) = Run(null, "--non-interactive", "--screenshot", file, "--frames", "900", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int Line(string text) => lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        // The road in its order: the SDK, the update, the module, the ready callback, then a scene of the module's.
        int sdk = Line("boot: the game SDK is initialised"), current = Line("the content is up to date (Res v 202402010000)");
        int loaded = Line("boot: script module loaded"), ready = Line("OnInitSuccessHandler");
        int scene = lines.FindIndex(ready + 1, l => l.StartsWith("[info] scene: ", StringComparison.Ordinal) && !l.EndsWith(" LoadScene", StringComparison.Ordinal));
        Assert.True(0 <= sdk && sdk < current && current < loaded && loaded < ready && ready < scene, string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("update: content 202401010000 -> 202402010000", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("download: ", StringComparison.Ordinal));
        Assert.StartsWith("202402010000|", File.ReadAllText(Path.Combine(data, "kesto_larkspire", "version.txt")));
        Assert.Contains("OnInitSuccessHandler", File.ReadAllText(Path.Combine(data, "kesto_larkspire", "kesto.log")));
        // A run that went well says nothing alarming: no error or warning line (a build without a signing key is
        // told as a warning: a fault of the build), no crash report, and every line names its stage.
        var all = (output + errors).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var alarming = all.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)
            || l.StartsWith("[warn]", StringComparison.Ordinal) && !l.Contains("ContentPublicKey", StringComparison.Ordinal)).ToList();
        Assert.True(alarming.Count == 0, "alarming lines in a good run:\n" + string.Join("\n", alarming));
        Assert.DoesNotContain(all, l => l.StartsWith("[debug]", StringComparison.Ordinal) || l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal));
        Assert.All(all.Where(l => l.StartsWith("[info] ", StringComparison.Ordinal)), l => Assert.Matches(@"^\[info\] (\[\w+\] |[A-Za-z][\w.-]*( [\w.-]+){0,2}: )", l));
        var reports = Path.Combine(data, "kesto_larkspire", "crash-reports");
        Assert.False(Directory.Exists(reports) && Directory.EnumerateFiles(reports, "*.envelope").Any(), "a good run filed crash reports");

        // Neither the showcase (its bar) nor the launch screen (its bar, full at the end) is what the window shows.
        var shot = Picture.DecodeFile(file);
        var bar = Showcase.BarRect;
        Far(Showcase.BarFillColor, shot.GetPixel32((int)bar.x + 4, (int)(bar.y + bar.height / 2)));
        Far(LaunchBarColor, shot.GetPixel32(60, 828));
    }

    [WindowFact]
    public void Demo_content_that_cannot_be_built_ends_the_run_with_its_cause_after_the_window_has_drawn()
    {
        // A copy of the program whose demo sources lack the update's bundle folder: the build fails on its worker.
        var program = Path.Combine(dir, "program");
        var from = Path.GetDirectoryName(ShellDll())!;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(program, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var missing = Path.Combine(program, "DemoContent", "bundles.202402010000");
        Directory.Delete(missing, true);
        var shot = Path.Combine(dir, "launch.png");
        var tmp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        var (code, output, errors) = RunProgram(Path.Combine(program, "Kesto.Shell.dll"), dir, psi => psi.Environment["TMPDIR"] = tmp,
            "--screenshot", shot, "--frames", "100000", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 1, $"exit {code}: {output}{errors}");
        Assert.Equal($"kesto: the demo content cannot be built: the bundle source folder {missing} does not exist", errors.TrimEnd().Split('\n')[^1]);
        Assert.True(File.Exists(shot)); // the launch screen was up: the run ended on the failure and kept its last frame
        Assert.DoesNotContain("boot: the game SDK is initialised", output); // no update was tried
        Assert.Empty(Directory.GetFileSystemEntries(tmp)); // the half-built content went with the run's folder
    }

    [WindowFact]
    public void Update_only_walks_the_road_to_current_content_and_exits_with_0()
    {
        // The demo content without its script module: the road stops before the module anyway.
        var built = Kesto.ContentTool.ContentBuilder.Build(new Kesto.ContentTool.ContentBuildOptions
        {
            SourceRoot = Path.Combine(AppContext.BaseDirectory, "DemoContent"),
            ServerOut = Path.Combine(dir, "server"),
            PackageOut = Path.Combine(dir, "app", "StreamingAssets"),
        });
        using var server = new Kesto.ContentTool.ContentServer(Path.Combine(dir, "server"));
        server.Start();
        var shot = Path.Combine(dir, "current.png");
        var (code, output, errors) = Run(null, "--update-only", server.BaseUrl + "1/1/pc/", "--app-dir", Path.Combine(dir, "app"),
            "--data-dir", Path.Combine(dir, "data"), "--non-interactive", "--screenshot", shot, "--frames", "100000");
        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        Assert.Contains($"the content is up to date (Res v {built.ServerVersion})", output);
        Assert.DoesNotContain("boot: script module loaded", output);
        Assert.True(File.Exists(shot)); // the run ended long before frame 100 000 and kept its last frame
    }

    [WindowFact]
    public void The_runs_own_folder_is_gone_after_the_run_unless_it_is_kept()
    {
        Kesto.ContentTool.ContentBuilder.Build(new Kesto.ContentTool.ContentBuildOptions
        {
            SourceRoot = Path.Combine(AppContext.BaseDirectory, "DemoContent"),
            ServerOut = Path.Combine(dir, "server"),
            PackageOut = Path.Combine(dir, "app", "StreamingAssets"),
        });
        using var server = new Kesto.ContentTool.ContentServer(Path.Combine(dir, "server"));
        server.Start();
        foreach (var keep in new[] { false, true })
        {
            var tmp = Directory.CreateDirectory(Path.Combine(dir, "tmp-" + keep)).FullName;
            string[] args = ["--update-only", server.BaseUrl + "1/1/pc/", "--app-dir", Path.Combine(dir, "app"), "--non-interactive"];
            var (code, output, errors) = RunProgram(ShellDll(), dir, psi => psi.Environment["TMPDIR"] = tmp, keep ? [.. args, "--keep-run-dir"] : args);
            Assert.True(code == 0, $"exit {code}: {output}{errors}");
            // Its data directory was in the run's folder, which is named when it is kept.
            Assert.Contains("data directory: " + tmp, output);
            var left = Directory.GetDirectories(tmp, "kesto-run-*");
            if (!keep) Assert.Empty(Directory.GetFileSystemEntries(tmp));
            else
            {
                var kept = Assert.Single(left);
                Assert.Contains("kesto: the run's folder is kept: " + kept, errors);
                Assert.True(File.Exists(Path.Combine(kept, "data", "kesto_larkspire", "kesto.log")));
            }
        }
    }

    [WindowTheory]
    [InlineData(null, "kesto: Could not get the version information: the network could not be reached; check the settings and retry")]
    [InlineData("zh", "kesto: 获取版本信息失败：网络连接失败，请检查设置后重试")]
    public void A_failure_dialog_ends_a_non_interactive_run_with_its_text_and_exit_1(string? lang, string text)
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now
        Kesto.ContentTool.ContentBuilder.Build(new Kesto.ContentTool.ContentBuildOptions
        {
            SourceRoot = Path.Combine(AppContext.BaseDirectory, "DemoContent"),
            ServerOut = Path.Combine(dir, "server"),
            PackageOut = Path.Combine(dir, "app", "StreamingAssets"),
        });
        string[] args = ["--update-only", $"http://127.0.0.1:{port}/1/1/pc/", "--app-dir", Path.Combine(dir, "app"), "--data-dir", Path.Combine(dir, "data"), "--non-interactive"];
        var (code, output, errors) = Run(null, lang == null ? args : [.. args, "--lang", lang]);
        Assert.True(code == 1, $"exit {code}: {output}{errors}");
        var last = errors.TrimEnd().Split('\n')[^1];
        // The dialog's own text, in English unless asked (nobody watches the run), the network said once, then the cause.
        Assert.StartsWith(text, last);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(last, "network|网络"));
        Assert.Contains("127.0.0.1", last);
        Assert.Contains("dialog: " + text["kesto: ".Length..], output);
    }

    // The launch screen's progress bar fill (launch.template, "ProgressBar/Slider/p").
    static readonly Color32 LaunchBarColor = new(242, 173, 56, 255);

    static void Far(Color32 unexpected, Color32 actual) =>
        Assert.True(Distance(unexpected, actual) > 40, $"the window still shows {unexpected} at that point ({actual})");

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    static void Near(Color32 expected, Color32 actual) =>
        Assert.True(Distance(expected, actual) <= 6, $"expected {expected}, got {actual}");
}
