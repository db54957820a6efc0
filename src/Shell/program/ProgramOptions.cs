using System.Globalization;

/// <summary>The desktop program's command line.</summary>
public sealed class ProgramOptions
{
    public const string Usage =
        "usage: kesto [--width PIXELS] [--height PIXELS] [--data-dir FOLDER] [--screenshot FILE --frames N]\n" +
        "             [--showcase | --scene showcase|components | --update-only CONTENT-URL [--app-dir FOLDER]]\n" +
        "             [--platform desktop|android] [--device FILE] [--help]\n" +
        "  (no mode)           the demo: the demo content is built and served on 127.0.0.1, the launch screen brings\n" +
        "                      the data directory up to date from it, then the showcase scene opens\n" +
        "  --showcase          open the showcase scene at once\n" +
        "  --scene NAME        open a scene at once: showcase (as --showcase) or components (carousel, press\n" +
        "                      widgets, a recycling list of 1 000 cells)\n" +
        "  --width, --height   window size in pixels (default 540 x 960)\n" +
        "  --data-dir FOLDER   where the game keeps its downloaded content and settings\n" +
        "  --screenshot FILE   draw N frames (--frames, default 30), save frame N (.png, .jpg) and exit\n" +
        "  --update-only URL   run only the update pipeline on the launch screen against the content URL\n" +
        "                      (the resource base, e.g. http://127.0.0.1:8080/1/1/pc/) and exit when it completes\n" +
        "  --app-dir FOLDER    the installed app's folder: its StreamingAssets/ holds the packaged content\n" +
        "  --platform NAME     the platform code paths to run: desktop (default) or android, on the simulated device\n" +
        "  --device FILE       settings of the simulated device (docs/simulated-device.md)\n" +
        "  --help              show this text\n" +
        "Without a display, run it under xvfb-run -a.";

    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public int Frames { get; private set; } = 30;
    public bool Help { get; private set; }
    public string? UpdateOnly { get; private set; }
    public string? AppDir { get; private set; }
    public bool ShowcaseOnly { get; private set; }
    public string? Platform { get; private set; }
    public string? Device { get; private set; }
    public string? Scene { get; private set; }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a message for the user on a bad one.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new ProgramOptions();
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value.");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--width": o.Width = Positive(a, Value(), 16, 16384); break;
                case "--height": o.Height = Positive(a, Value(), 16, 16384); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--update-only": o.UpdateOnly = Value(); break;
                case "--app-dir": o.AppDir = Value(); break;
                case "--scene":
                    o.Scene = Value();
                    if (o.Scene is not ("showcase" or "components")) throw new FormatException($"--scene takes showcase or components, not \"{o.Scene}\".");
                    break;
                case "--showcase": o.ShowcaseOnly = true; break;
                case "--platform": o.Platform = Value(); break;
                case "--device": o.Device = Value(); break;
                case "--frames": o.Frames = Positive(a, Value(), 1, 1_000_000); framesGiven = true; break;
                default: throw new FormatException($"Unknown option {a}.");
            }
        }
        if (o.AppDir != null && o.UpdateOnly == null) throw new FormatException("--app-dir goes with --update-only.");
        if (o.ShowcaseOnly && o.UpdateOnly != null) throw new FormatException("--showcase and --update-only are two different runs: give one.");
        if (o.Scene != null && (o.UpdateOnly != null || o.ShowcaseOnly)) throw new FormatException("--scene opens a scene at once: give it without --showcase or --update-only.");
        if (o.UpdateOnly != null && !(o.UpdateOnly.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || o.UpdateOnly.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            throw new FormatException("--update-only takes an http:// or https:// URL.");
        if (framesGiven && o.Screenshot == null) throw new FormatException("--frames goes with --screenshot.");
        if (o.Screenshot != null && Path.GetExtension(o.Screenshot).ToLowerInvariant() is not (".png" or ".jpg" or ".jpeg"))
            throw new FormatException("--screenshot writes PNG or JPEG files: give a name ending in .png, .jpg or .jpeg.");
        return o;
    }

    static int Positive(string option, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new FormatException($"{option} takes a whole number from {min} to {max}, not \"{value}\".");
        return n;
    }
}
