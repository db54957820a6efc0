using System.Globalization;
using System.Text;
using Kesto.ContentTool;

/// <summary>The desktop program's command line: every option is one row of <see cref="Table"/>, which also writes the
/// usage text. A bad option raises a <see cref="FormatException"/> whose message is one line for the user.</summary>
public sealed class ProgramOptions
{
    /// <summary>Exit codes of the program (README, "Exit codes").</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitDataDir = 4;

    /// <summary>The line printed after a bad option's message.</summary>
    public const string SeeHelp = "see kesto --help";

    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public int Frames { get; private set; } = 30;
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? UpdateOnly { get; private set; }
    /// <summary>The content hosts of a whole run (resource bases separated by commas), in place of the demo server.</summary>
    public string? ContentUrl { get; private set; }
    public string? AppDir { get; private set; }
    public bool ShowcaseOnly { get; private set; }
    /// <summary>The platform code paths to run: "desktop" (the default) or "android".</summary>
    public string Platform { get; private set; } = "desktop";
    public string? Device { get; private set; }
    /// <summary>How the script module runs: interpreted (the default) or native, where the runtime loads code.</summary>
    public kesto.manager.ScriptMode Scripts { get; private set; } = kesto.manager.ScriptMode.Interpreted;
    public string? Scene { get; private set; }
    /// <summary>Where to save the window while the update downloads (the road runs only).</summary>
    public string? DownloadScreenshot { get; private set; }
    /// <summary>Where the tour of the game saves its pictures (the road runs only).</summary>
    public string? Tour { get; private set; }
    /// <summary>Nobody answers the dialogs: questions are confirmed, a failure dialog ends the run (exit 1).</summary>
    public bool NonInteractive { get; private set; }
    /// <summary>The language of the shell's own texts ("zh" or "en"); null: the system's.</summary>
    public string? Language { get; private set; }
    /// <summary>Keep the run's folder under the temporary folder when the run ends, for a look at its data and log.</summary>
    public bool KeepRunDir { get; private set; }
    /// <summary>The lowest level written to the console and the log file.</summary>
    public Kesto.Engine.LogLevel LogLevel { get; private set; } = Kesto.Engine.LogLevel.Info;

    /// <summary>
    /// Tells "--frames 30" from the default of 30, which Frames alone cannot; the check at the end
    /// of Parse needs the difference.
    /// </summary>
    bool framesGiven;

    /// <summary>One option: its name, the word for its value (null for a switch), its help and what it sets.</summary>
    sealed record Option(string Name, string? Value, string Help, Action<ProgramOptions, string, string> Set);

    static readonly Option[] Table =
    [
        new("--showcase", null, "open the showcase scene at once", (o, _, _) => o.ShowcaseOnly = true),
        new("--scene", "NAME", "open a scene at once: showcase (as --showcase) or components (carousel, press widgets,\na recycling list of 1 000 cells)",
            (o, n, v) => o.Scene = v is "showcase" or "components" ? v : throw new FormatException($"{n} takes showcase or components, not \"{v}\".")),
        new("--update-only", "URL", "walk the boot road against the content URL (the resource base, e.g.\nhttp://127.0.0.1:8080/1/1/pc/; several, separated by commas, are content hosts tried in\norder) and exit once the content is up to date: 0 when it is, 1 when a failure dialog ends\na --non-interactive run",
            (o, n, v) => o.UpdateOnly = ContentUrls(n, v)),
        new("--content-url", "URL", "walk the whole road against these content hosts (resource bases separated by commas,\ntried in order: primary CDN, backup CDN, origin) instead of the built-in demo server",
            (o, n, v) => o.ContentUrl = ContentUrls(n, v)),
        new("--app-dir", "FOLDER", "with --update-only: the installed app's folder; its StreamingAssets/ holds the\npackaged content", (o, _, v) => o.AppDir = v),
        new("--data-dir", "FOLDER", "where the game keeps its downloaded content and settings: the game's data directory\nis FOLDER/kesto_larkspire/ (the log names it); default: a fresh folder of the run's own",
            (o, _, v) => o.DataDir = v),
        new("--keep-run-dir", null, "keep the run's own folder under the temporary folder when the run ends (its path is\nlogged first); by default it is removed", (o, _, _) => o.KeepRunDir = true),
        new("--lang", "LANG", "zh or en: the language of the shell's own dialogs, tips and stages (default: the\nsystem's, English unless it is Chinese; English in a --non-interactive run)",
            (o, n, v) => o.Language = v.ToLowerInvariant() is "zh" or "en" ? v.ToLowerInvariant() : throw new FormatException($"{n} takes zh or en, not \"{v}\".")),
        new("--width", "PIXELS", "window width in pixels (default 540)", (o, n, v) => o.Width = Whole(n, v, 16, 16384)),
        new("--height", "PIXELS", "window height in pixels (default 960)", (o, n, v) => o.Height = Whole(n, v, 16, 16384)),
        new("--screenshot", "FILE", "draw N frames (--frames), save frame N (.png, .jpg) and exit; a run that ends\nsooner saves its last frame",
            (o, n, v) => o.Screenshot = Path.GetExtension(v).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg"
                ? v : throw new FormatException($"{n} writes PNG or JPEG files: give a name ending in .png, .jpg or .jpeg, not \"{v}\".")),
        new("--download-screenshot", "FILE", "also save the window while the update downloads (once a third is in), .png or .jpg",
            (o, n, v) => o.DownloadScreenshot = Path.GetExtension(v).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg"
                ? v : throw new FormatException($"{n} writes PNG or JPEG files: give a name ending in .png, .jpg or .jpeg, not \"{v}\".")),
        new("--tour", "FOLDER", "on the road: save the game's login scene (login.png) and, after logging in on its own,\nits hub (hub.png) and the star area's arcade game (minigame.png) into FOLDER, then exit", (o, _, v) => o.Tour = v),
        new("--frames", "N", "with --screenshot: the frame to save (default 30)", (o, n, v) => { o.Frames = Whole(n, v, 1, 1_000_000); o.framesGiven = true; }),
        new("--platform", "NAME", "the platform code paths to run: desktop (default) or android, on the simulated device\n(the same road; the packaged content is read from an APK-shaped archive)",
            (o, n, v) => o.Platform = v.ToLowerInvariant() is "desktop" or "android" ? v.ToLowerInvariant() : throw new FormatException($"{n} takes desktop or android, not \"{v}\".")),
        new("--scripts", "MODE", "how the script module runs: interpreted (default) or native (as .NET code, in builds\nthat can load code; not the ahead-of-time binary)",
            (o, _, v) => o.Scripts = kesto.manager.ScriptRuntimes.Parse(v)),
        new("--device", "FILE", "settings of the simulated device (docs/simulated-device.md)", (o, _, v) => o.Device = v),
        new("--non-interactive", null, "nobody answers the dialogs: a question is confirmed, a failure dialog ends the\nrun with its text on stderr and exit code 1", (o, _, _) => o.NonInteractive = true),
        new("--log-level", "LEVEL", "debug, info (default), warning or error: the lowest level on the console and in the\nlog file (kesto.log in the data directory); debug adds the window library's own lines and\nthe launch pictures' look-ups",
            (o, n, v) => o.LogLevel = v.ToLowerInvariant() switch
            {
                "debug" => Kesto.Engine.LogLevel.Debug,
                "info" => Kesto.Engine.LogLevel.Info,
                "warning" or "warn" => Kesto.Engine.LogLevel.Warning,
                "error" => Kesto.Engine.LogLevel.Error,
                _ => throw new FormatException($"{n} takes debug, info, warning or error, not \"{v}\"."),
            }),
        new("--version", null, "print the program's version and exit", (o, _, _) => o.Version = true),
        new("--help", null, "show this text and exit", (o, _, _) => o.Help = true),
    ];

    /// <summary>"kesto" and the version of this build.</summary>
    public static string VersionText => "kesto " + BuildVersion.Of(typeof(ProgramOptions).Assembly);

    /// <summary>The full help text, written from the option table.</summary>
    public static string Usage
    {
        get
        {
            var s = new StringBuilder();
            s.Append("usage: kesto [OPTION]...\n");
            s.Append("With no mode option it walks the boot road on the demo: the demo content (with the sample script\n");
            s.Append("modules) is built into a fresh folder of the run's own and served on 127.0.0.1, the launch screen\n");
            s.Append("waits for the game SDK, brings a fresh data directory up to date (first-run extraction, then a\n");
            s.Append("throttled update of a few MB), loads the script module and hands the game to it: the window ends\n");
            s.Append("in the module's first scene.\n\n");
            static string Head(Option o) => o.Value == null ? o.Name : $"{o.Name} {o.Value}";
            // The help column starts two spaces after the longest option.
            int column = Table.Max(o => Head(o).Length) + 2;
            foreach (var o in Table)
            {
                var head = Head(o);
                var lines = o.Help.Split('\n');
                s.Append("  ").Append(head.PadRight(column)).Append(lines[0]).Append('\n');
                foreach (var more in lines.Skip(1)) s.Append(' ', column + 2).Append(more).Append('\n');
            }
            s.Append("\nExit codes: 0 done, 1 failed (the message says why), 2 bad command line (also a --device file\n");
            s.Append("that is missing or unreadable, a missing folder of a file to write), 3 environment (no display),\n");
            s.Append("4 storage (the data directory cannot be written).\n");
            s.Append("The program logs to the console and to kesto.log in the data directory.\n");
            s.Append("Without a display, run it under xvfb-run -a.");
            return s.ToString();
        }
    }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a one-line message on a bad one.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new ProgramOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "-h") a = "--help";
            string? inline = null;
            // "--width=720" is read as "--width 720".
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=', StringComparison.Ordinal) : -1;
            if (eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
            var option = Array.Find(Table, t => t.Name == a);
            if (option == null)
            {
                if (!a.StartsWith('-')) throw new FormatException($"unexpected argument \"{a}\": the program takes options only.");
                var near = NearMiss.Closest(a, Table.Select(t => t.Name));
                throw new FormatException($"unknown option {a}{(near != null ? $" (did you mean {near}?)" : "")}.");
            }
            string value;
            if (option.Value == null)
            {
                if (inline != null) throw new FormatException($"{a} takes no value.");
                value = "";
            }
            else if (inline != null) value = inline;
            else if (i + 1 < args.Count) value = args[++i];
            else throw new FormatException($"{a} needs a value ({option.Value}).");
            option.Set(o, a, value);
        }
        if (o.Help || o.Version) return o;
        if (o.ContentUrl != null && (o.UpdateOnly != null || o.ShowcaseOnly || o.Scene != null))
            throw new FormatException("--content-url names the content hosts of the road: give it without --update-only (which takes them itself), --showcase or --scene.");
        if (o.AppDir != null && o.UpdateOnly == null) throw new FormatException("--app-dir goes with --update-only.");
        if (o.ShowcaseOnly && o.UpdateOnly != null) throw new FormatException("--showcase and --update-only are two different runs: give one.");
        if (o.Scene != null && (o.UpdateOnly != null || o.ShowcaseOnly)) throw new FormatException("--scene opens a scene at once: give it without --showcase or --update-only.");
        if (o.Tour != null && (o.Screenshot != null || o.UpdateOnly != null || o.ShowcaseOnly || o.Scene != null))
            throw new FormatException("--tour walks the road into the game and ends by itself: give it without --screenshot, --update-only, --showcase or --scene.");
        if (o.framesGiven && o.Screenshot == null) throw new FormatException("--frames goes with --screenshot.");
        // Options that change nothing in the chosen run are refused rather than silently ignored.
        if (o.ShowcaseOnly || o.Scene != null)
        {
            var scene = o.ShowcaseOnly ? "--showcase" : "--scene";
            foreach (var (given, name) in new[] { (o.DownloadScreenshot != null, "--download-screenshot"), (o.NonInteractive, "--non-interactive"), (o.KeepRunDir, "--keep-run-dir"), (o.Language != null, "--lang") })
                if (given) throw new FormatException($"{name} acts on the boot road only: {scene} opens a host-built scene without it.");
        }
        if (o.KeepRunDir && (o.UpdateOnly != null || o.ContentUrl != null) && o.DataDir != null)
            throw new FormatException("--keep-run-dir: an --update-only run with --data-dir has no folder of its own to keep.");
        // No folder is made for a file the user names: its folder must be there (the tour's own folder is made).
        NeedFolderOf("--screenshot", o.Screenshot, null);
        NeedFolderOf("--download-screenshot", o.DownloadScreenshot, o.Tour);
        return o;
    }

    static string ContentUrls(string option, string value)
    {
        try { kesto.manager.ContentHosts.Parse(value); }
        catch (FormatException ex) { throw new FormatException($"{option} takes an http:// or https:// URL, or several separated by commas: {ex.Message}."); }
        return value;
    }

    static void NeedFolderOf(string option, string? file, string? madeFolder)
    {
        if (file == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        if (Directory.Exists(dir) || madeFolder != null && Path.GetFullPath(madeFolder).TrimEnd(Path.DirectorySeparatorChar) == dir) return;
        throw new FormatException($"{option}: no such folder: {dir} (for {file}).");
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+720", "-1", " 720" and "1,000" are refused. A
    /// number too large for an int fails to parse and gets the same message as one outside the
    /// range; min and max themselves are accepted.
    /// </summary>
    static int Whole(string option, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new FormatException($"{option} takes a whole number from {min} to {max}, not \"{value}\".");
        return n;
    }
}
