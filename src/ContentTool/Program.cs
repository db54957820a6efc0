/*
 * Turns the command line of the kesto-content tool into one of six commands, runs it and maps how
 * it ended to an exit code. Main finds the command by its first word in a table, parses the rest
 * into a CommandLine and passes that to the command's Run method. Each Run method takes its words
 * and options out of the CommandLine, calls End to refuse leftover words, and then hands the work
 * to classes such as ContentBuilder, Publisher and ContentServer. Failures travel as exceptions up
 * to Main, where the exception's type decides the message prefix and the exit code.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kesto.ContentTool;

public static class Program
{
    /// <summary>Exit codes, the same as the shell's (README, "Conventions of both programs").</summary>
    public const int Ok = 0, Failed = 1, BadCommandLine = 2, EnvironmentFailed = 3, StorageFailed = 4;

    /// <summary>
    /// Nothing ties this text to the Commands table or to the defaults in code, so an option, limit
    /// or default changed there has to be changed here by hand. The default of 5 for --keep, for
    /// example, repeats Publisher.DefaultKeep. The indentation of the closing quotes is stripped
    /// from each line, so moving them shifts the whole text.
    /// </summary>
    private const string Help = """
        kesto-content: builds and serves the content of the kesto client shell.

        usage:
          kesto-content build <source> --out <server-root> [--package <dir>] [--base-url <url>]
                              [--sign-key <private-key.pem>] [--quiet]
                              [--script [<version>=]<module.dll>]... [--key-from-settings <kesto.settings.json>]
          kesto-content serve <folder> [--port <n>] [--throttle <bytes/s>] [--cut-after <bytes>]
                                       [--cut-times <n>] [--status <path>=<code>]... [--delay <ms>]
                                       [--stall-after <bytes>] [--stall-times <n>] [--flip-byte <offset>]
                                       [--no-length] [--cache-long <seconds>] [--cache-short <seconds>] [--quiet]
          kesto-content publish <server-root> s3://<bucket>/<prefix> [--endpoint <url>] [--region <name>]
                                [--profile <name>] [--dry-run] [--keep <n>] [--version-file <name>]
                                [--cache-long <seconds>] [--cache-short <seconds>] [--part-size <MiB>] [--quiet]
          kesto-content rollback s3://<bucket>/<prefix> [--endpoint <url>] [--region <name>] [--profile <name>]
                                [--cache-short <seconds>]
          kesto-content keygen <private-key.pem>
          kesto-content encipher <module.dll> <out-dir> --key-from-settings <kesto.settings.json>
          kesto-content --help | --version

        build   reads <source>/content.json and <source>/versions/<version>/ and writes
                  <server-root>/<game>/<channel>/<platform>/: the server version file and, for each
                  base version, "<new>_<old>.txt" with "<new>_<old>.zip" (files added or changed since
                  the base) or, for an app-package update, the descriptor "size|0|1|url|md5";
                  <dir>/ (with --package): "version.txt", "data.zip", "language.txt" of the app.
                --base-url is the URL of <server-root>; needed when the app package URL is relative.
                --script puts the script module, enciphered with the settings' "ScriptKey", into every
                  version from <version> on (every version without it) as "hoject.obj" with its symbols
                  "HotFix_Project.pdb": in data.zip and in each archive whose module changed.
                --sign-key signs each version: "<server>.manifest" beside the server version file and
                  "content.manifest" in the package, listing the SHA-256 of archives, packages and the
                  script module (docs/content-signing.md). The key is read from the file, never printed.
                Progress (files and bytes written) goes to the error stream, unless --quiet; a summary ends it.
        serve   serves <folder> on 127.0.0.1 (port 0 = a free port; the URL is printed), ignoring query
                strings, with byte ranges and HEAD. Until Ctrl+C.
                --throttle   body bytes per second per transfer
                --cut-after  close the connection after this many body bytes
                --cut-times  cut only the first n transfers (default: every one)
                --status     answer this path (e.g. /1/1/pc/version.txt) with a status
                --delay      wait this many milliseconds before answering each request
                --stall-after  send this many body bytes, then nothing, keeping the connection open
                --stall-times  stall only the first n transfers (default: every one)
                --flip-byte  send the file byte at this offset with its lowest bit flipped
                --no-length  send bodies without Content-Length, ending them by closing the connection
                (--throttle with a small rate is a slow trickle)
        publish uploads a built server tree to an S3-compatible store: archives and packages first, then
                descriptors, manifests and server files, the version files last, each stage checked (length
                and SHA-256) before the next. Objects already there with the same length and SHA-256 are
                skipped; a versioned object that would change is refused. Endpoint, region and credentials
                come from the AWS environment (AWS_ENDPOINT_URL, AWS_REGION, AWS_ACCESS_KEY_ID, ...) or
                --endpoint, --region, --profile; credentials are never printed.
                --dry-run      list what would be uploaded, change nothing
                --keep         releases whose objects stay in the store (default 5)
                --cache-long   max-age of versioned objects (default 31536000); --cache-short the others' (60)
        rollback puts back the version files of the release before the one served (docs/publishing.md).
        keygen  writes a new ECDSA P-256 signing key to <private-key.pem> (readable by its owner only)
                and prints the public key: the shell's "ContentPublicKey" build setting.
        encipher  writes <out-dir>/hoject.obj, the script module enciphered with the "ScriptKey" of the
                  build settings file, and <out-dir>/HotFix_Project.pdb when <module>.pdb exists.

        Every option also as --name=value. A path named on the command line must exist, except the folders
        --out, --package and <out-dir>, which are made; the folder of keygen's <private-key.pem> is not.

        Exit status: 0 done, 1 failed (content refused; the message says why), 2 bad command line
        (unknown command or option, a missing value, no such file or folder), 3 environment (the port
        cannot be listened on, the object store refuses or cannot be reached), 4 storage (a file or folder could not be read or written).
        """;

    /// <summary>One command: its name, the options it takes (with a value) and its switches.</summary>
    private sealed record Command(string Name, string[] Options, string[] Switches, Func<CommandLine, int> Run);

    /// <summary>
    /// The parser accepts exactly the names listed here: an option that a Run method reads but its
    /// entry lacks is refused as unknown before Run starts. The reverse goes unnoticed, since End
    /// looks at leftover words and not at unread options. The two lists differ in that a name in
    /// the first must have a value and a name in the second must not.
    /// </summary>
    private static readonly Command[] Commands =
    [
        new("build", ["--out", "--package", "--base-url", "--sign-key", "--script", "--key-from-settings"], ["--quiet"], RunBuild),
        new("serve", ["--port", "--throttle", "--cut-after", "--cut-times", "--status", "--delay", "--stall-after", "--stall-times", "--flip-byte",
            "--cache-long", "--cache-short"],
            ["--no-length", "--quiet"], RunServe),
        new("keygen", [], [], RunKeygen),
        new("publish", ["--endpoint", "--region", "--profile", "--keep", "--version-file", "--cache-long", "--cache-short", "--part-size"],
            ["--dry-run", "--quiet"], RunPublish),
        new("rollback", ["--endpoint", "--region", "--profile", "--cache-short"], [], RunRollback),
        new("encipher", ["--key-from-settings"], [], RunEncipher),
    ];

    public static string VersionText => "kesto-content " + BuildVersion.Of(typeof(Program).Assembly);

    /// <summary>
    /// The exit code comes either from the command's Run method, which returns Ok when it finishes,
    /// or from the catch clause that matches. An exception of a type not caught here ends the
    /// process unhandled, so code that can raise another kind has to translate it first, as
    /// Location and RunServe do.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            // Help is looked for before the command, and --help or -h counts at any position, so
            // "build --help" prints the text instead of complaining about a missing source. The
            // bare word "help" counts only in first place, because later it may be a file or
            // folder name.
            if (args.Length == 0 || args[0] == "help" || args.Any(a => a is "--help" or "-h"))
            {
                Console.Out.WriteLine(Help);
                // Running the tool without arguments shows the same text but counts as a bad
                // command line, so a script that lost its arguments gets 2 and not 0.
                return args.Length == 0 ? BadCommandLine : Ok;
            }
            if (args[0] == "--version")
            {
                Console.Out.WriteLine(VersionText);
                return Ok;
            }
            // The match is exact and case-sensitive: "Build" finds nothing and goes on to the
            // suggestion below.
            var command = Array.Find(Commands, c => c.Name == args[0]);
            if (command == null)
            {
                var near = NearMiss.Closest(args[0], Commands.Select(c => c.Name));
                // A first word with a leading dash is probably an option put too early, as in
                // "--quiet build", so the message lists the commands instead of calling "--quiet"
                // an unknown command.
                throw new UsageException(args[0].StartsWith('-')
                    ? $"{args[0]} before a command: give one of {string.Join(", ", Commands.Select(c => c.Name))} first"
                    : $"unknown command \"{args[0]}\"{(near != null ? $" (did you mean {near}?)" : "")}");
            }
            // The CommandLine is built inside the try block because its constructor already throws
            // UsageException for unknown options and missing values.
            return command.Run(new CommandLine(command, args[1..]));
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"kesto-content: {e.Message} (see kesto-content --help)");
            return BadCommandLine;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"kesto-content: refused: {e.Message}");
            return Failed;
        }
        catch (EnvironmentException e)
        {
            Console.Error.WriteLine($"kesto-content: failed: {e.Message}");
            return EnvironmentFailed;
        }
        catch (Exception e) when (e is HttpRequestException or Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException)
        {
            // The object store refused or could not be reached.
            Console.Error.WriteLine($"kesto-content: failed: {e.Message}");
            return EnvironmentFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kesto-content: failed: {e.Message}");
            return StorageFailed;
        }
    }

    /// <summary>A path the user named that must already be a folder.</summary>
    private static string ExistingFolder(string path) =>
        Directory.Exists(path) ? path : throw new UsageException(File.Exists(path) ? $"{path} is a file, not a folder" : $"no such folder: {path}");

    /// <summary>A path the user named that must already be a file.</summary>
    private static string ExistingFile(string path) =>
        File.Exists(path) ? path : throw new UsageException(Directory.Exists(path) ? $"{path} is a folder, not a file" : $"no such file: {path}");

    /// <summary>A file to be written whose folder must exist: no folder is made that the user did not ask for.</summary>
    private static string FileInExistingFolder(string path)
    {
        // The full path is taken first because a bare name such as "key.pem" has an empty
        // directory part; made absolute, it yields the current folder, which can be checked.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Directory.Exists(dir) ? path : throw new UsageException($"no such folder: {dir} (for {path})");
    }

    /// <summary>
    /// Reads and checks the whole command line into ContentBuildOptions, lets ContentBuilder do the
    /// build, then prints the result. Results go to standard output and warnings to the error
    /// stream, so a caller can read the first without the second. Warnings do not change the exit
    /// code.
    /// </summary>
    private static int RunBuild(CommandLine cl)
    {
        var source = ExistingFolder(cl.Positional("<source>"));
        var quiet = cl.Flag("--quiet");
        var progress = new BuildProgressPrinter(Console.Error);
        // The initializer also validates: ExistingFile and ParseScript throw while it runs, so a
        // missing key, settings or module file stops the command before ContentBuilder is called.
        // Options not given stay null, and --script, which may be repeated, gives an empty list.
        var options = new ContentBuildOptions
        {
            SourceRoot = source,
            ServerOut = cl.Value("--out") ?? throw new UsageException("build needs --out <server-root>"),
            PackageOut = cl.Value("--package"),
            BaseUrl = cl.Value("--base-url"),
            ScriptModules = cl.Values("--script").Select(ParseScript).ToList(),
            ScriptKey = cl.Value("--key-from-settings") is { } settings ? ScriptModuleCipher.KeyFromSettings(ExistingFile(settings)) : null,
            SigningKeyFile = cl.Value("--sign-key") is { } signKey ? ExistingFile(signKey) : null,
            Progress = quiet ? null : progress.Report,
        };
        // This can only be checked once both options have been read. The settings option without
        // --script passes.
        if (options.ScriptModules.Count > 0 && options.ScriptKey == null)
            throw new UsageException("--script needs --key-from-settings <kesto.settings.json>");
        // End belongs after the last Positional call and before the work starts: earlier it would
        // reject words still to be taken, later a stray word would be reported after output had
        // been written.
        cl.End();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = ContentBuilder.Build(options);
        foreach (var w in result.Warnings) Console.Error.WriteLine($"kesto-content: warning: {w}");
        if (result.PackageDir != null)
            Console.Out.WriteLine($"package {result.PackagedVersion} -> {result.PackageDir}");
        Console.Out.WriteLine($"server {result.ServerVersion} -> {result.ServerDir}");
        foreach (var u in result.Updates)
            Console.Out.WriteLine($"  {u.Name}.txt  {u.DescriptorText}");
        // App-package updates are left out because they have a descriptor but no archive; the
        // package folder adds one for its own data. Three updates, one of them an app package,
        // plus a package folder give 2 + 1 = 3.
        var archives = result.Updates.Count(u => !u.IsAppPackage) + (result.PackageDir != null ? 1 : 0);
        Console.Out.WriteLine($"built {archives} archive(s), {progress.Files} file(s), {BuildProgressPrinter.Size(progress.Bytes)} in {clock.Elapsed.TotalSeconds:0.0} s"
            + (result.Warnings.Count > 0 ? $", {result.Warnings.Count} warning(s)" : ""));
        return Ok;
    }

    // "202402010000=path/HotFix_Project.dll" or a path alone; a path may itself hold "=", a version never does.
    private static ScriptModuleSource ParseScript(string value)
    {
        // Only the first "=" matters, and it separates a version only at index 12 after twelve
        // ASCII digits. "202402010000=lib/a=b.dll" gives version "202402010000" and path
        // "lib/a=b.dll", while "a=b.dll" has its "=" at index 1 and is a path as a whole, with a
        // null version.
        int eq = value.IndexOf('=');
        if (eq == 12 && value[..12].All(char.IsAsciiDigit)) return new ScriptModuleSource(value[..12], ExistingFile(value[13..]));
        return new ScriptModuleSource(null, ExistingFile(value));
    }

    /// <summary>
    /// The words are taken in the order the usage text gives them: the module first, then the
    /// output folder. The module and the settings file must exist, whereas the output folder is
    /// passed on unchecked because it may still have to be made.
    /// </summary>
    private static int RunEncipher(CommandLine cl)
    {
        var module = ExistingFile(cl.Positional("<module.dll>"));
        var outDir = cl.Positional("<out-dir>");
        var settings = ExistingFile(cl.Value("--key-from-settings") ?? throw new UsageException("encipher needs --key-from-settings <kesto.settings.json>"));
        cl.End();
        foreach (var f in ScriptModuleCipher.Encipher(module, outDir, ScriptModuleCipher.KeyFromSettings(settings)))
            Console.Out.WriteLine($"wrote {f}");
        return Ok;
    }

    /// <summary>
    /// Creates a P-256 key pair, writes the private half as PKCS#8 PEM and prints only the public
    /// half. The target's folder must already exist and the target itself must not.
    /// </summary>
    private static int RunKeygen(CommandLine cl)
    {
        var file = FileInExistingFolder(cl.Positional("<private-key.pem>"));
        cl.End();
        // This check gives a clear refusal with exit code 1. CreateNew below keeps the same rule
        // at the moment of opening: if the file appears in between, the open fails with an
        // IOException and exit code 4, and the existing key stays untouched.
        if (File.Exists(file)) throw new ContentException($"{file} exists; a signing key is never overwritten");
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The Unix mode is part of the options so that the file has it from its creation; setting
        // it after writing would leave a time in which others could read the key. The property is
        // not supported on Windows, hence the platform test.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Readable by its owner only, where the file system knows owners.
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The block ends before the messages are printed, so the writer has been flushed and the
        // file closed by the time the key is reported as written.
        using (var fs = new FileStream(file, create))
        using (var w = new StreamWriter(fs))
            w.Write(key.ExportPkcs8PrivateKeyPem());
        Console.Out.WriteLine($"wrote the signing key to {file}");
        Console.Out.WriteLine("ContentPublicKey: " + SignedManifest.PublicKeyText(key));
        return Ok;
    }

    /// <summary>
    /// Collects and checks the publish options, runs Publisher.PublishAsync to its end and prints a
    /// summary. Here --quiet silences the line per object and per stage, but not the summary.
    /// </summary>
    private static int RunPublish(CommandLine cl)
    {
        var folder = ExistingFolder(cl.Positional("<server-root>"));
        var target = Location(cl.Positional("s3://<bucket>/<prefix>"));
        var store = Store(cl);
        var dryRun = cl.Flag("--dry-run");
        var quiet = cl.Flag("--quiet");
        var keep = (int)(cl.Number("--keep") ?? Publisher.DefaultKeep);
        // Publisher checks the same limit, but with a ContentException, which would end in exit
        // code 1; checked here, it counts as a bad command line with exit code 2.
        if (keep < 1) throw new UsageException("--keep must be at least 1");
        var versionFile = cl.Value("--version-file") ?? "version.txt";
        // The option counts in MiB while the code below counts in bytes, so the default is shifted
        // down by 20 bits here and the chosen value shifted up again: 5 becomes 5,242,880 bytes
        // and 5120 becomes 5,368,709,120, which needs a long. The bounds are the smallest and
        // largest part size S3 takes in a multipart upload, apart from the last part.
        var partMiB = cl.Number("--part-size") ?? ObjectStore.DefaultPartSize >> 20;
        if (partMiB is < 5 or > 5120) throw new UsageException("--part-size takes 5 to 5120 (MiB)");
        var cache = Cache(cl);
        cl.End();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // GetAwaiter().GetResult() rethrows the original exception, where Wait or Result would
        // wrap it in an AggregateException that none of Main's catch clauses matches.
        var result = Publisher.PublishAsync(new PublishOptions
        {
            Folder = folder,
            Target = target,
            Store = store,
            Cache = cache,
            DryRun = dryRun,
            Keep = keep,
            VersionFileName = versionFile,
            PartSize = partMiB << 20,
            Report = quiet ? null : line => Console.Out.WriteLine(line),
        }).GetAwaiter().GetResult();
        // A dry run returns before anything is sent, with UploadedBytes at 0, so its size is
        // summed from the items marked for upload.
        Console.Out.WriteLine(dryRun
            ? $"would upload {result.Uploaded} object(s) of {result.Items.Count}, {BuildProgressPrinter.Size(result.Items.Where(i => i.Upload).Sum(i => i.Length))}"
            : $"published {target}: {result.Uploaded} object(s) uploaded, {result.Unchanged} unchanged, {BuildProgressPrinter.Size(result.UploadedBytes)} in {clock.Elapsed.TotalSeconds:0.0} s");
        return Ok;
    }

    /// <summary>
    /// Leaves the choice of release to Publisher.RollbackAsync, which takes the last but one on the
    /// store's list and throws a ContentException if there are fewer than two. Every version file
    /// put back is reported, as this command has no --quiet.
    /// </summary>
    private static int RunRollback(CommandLine cl)
    {
        var target = Location(cl.Positional("s3://<bucket>/<prefix>"));
        var store = Store(cl);
        var cache = Cache(cl);
        cl.End();
        var put = Publisher.RollbackAsync(target, store, cache, line => Console.Out.WriteLine(line)).GetAwaiter().GetResult();
        Console.Out.WriteLine($"rolled back {target}: {put.Count} version file(s) put back");
        return Ok;
    }

    /// <summary>
    /// Translates the parser's FormatException, which Main does not catch, into a usage error with
    /// exit code 2.
    /// </summary>
    private static StoreLocation Location(string text)
    {
        try { return StoreLocation.Parse(text); }
        catch (FormatException e) { throw new UsageException(e.Message); }
    }

    private static StoreSettings Store(CommandLine cl)
    {
        var s = new StoreSettings { Endpoint = cl.Value("--endpoint"), Region = cl.Value("--region"), Profile = cl.Value("--profile") };
        if (s.Endpoint != null && !(Uri.TryCreate(s.Endpoint, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.UserInfo.Length == 0))
            throw new UsageException($"--endpoint takes an http(s) URL without user name, not \"{s.Endpoint}\"");
        return s;
    }

    /// <summary>
    /// Shared by serve, publish and rollback. Rollback does not list --cache-long, so it gets the
    /// default for that age. Only the upper bound needs a check before the casts to int, since
    /// Number lets no negative value through; 0 is allowed.
    /// </summary>
    private static CachePolicy Cache(CommandLine cl)
    {
        var longAge = cl.Number("--cache-long") ?? CachePolicy.DefaultLongMaxAge;
        var shortAge = cl.Number("--cache-short") ?? CachePolicy.DefaultShortMaxAge;
        if (longAge > int.MaxValue || shortAge > int.MaxValue) throw new UsageException("a cache time is at most 2147483647 seconds");
        return new CachePolicy((int)longAge, (int)shortAge);
    }

    /// <summary>
    /// Sets up the server from the options, starts it and blocks until SIGINT or SIGTERM. A null in
    /// ServeOptions means the option was not given, which differs from a given 0; throttle and
    /// delay use 0 for that instead.
    /// </summary>
    private static int RunServe(CommandLine cl)
    {
        var folder = ExistingFolder(cl.Positional("<folder>"));
        var port = (int)(cl.Number("--port") ?? 0);
        if (port is < 0 or > 65535) throw new UsageException("--port must be 0..65535");
        var options = new ServeOptions
        {
            ThrottleBytesPerSecond = cl.Number("--throttle") ?? 0,
            CutAfterBytes = cl.Number("--cut-after"),
            CutTimes = (int?)cl.Number("--cut-times"),
            ResponseDelay = TimeSpan.FromMilliseconds(cl.Number("--delay") ?? 0),
            StallAfterBytes = cl.Number("--stall-after"),
            StallTimes = (int?)cl.Number("--stall-times"),
            FlipByteAt = cl.Number("--flip-byte"),
            OmitLength = cl.Flag("--no-length"),
            Cache = Cache(cl),
        };
        foreach (var s in cl.Values("--status"))
        {
            // The last "=" separates the code, so the path may contain others: "/a=b.txt=404"
            // gives "/a=b.txt" and 404. An index of 0 or -1 means an empty path or no "=" at all,
            // and both are refused. A missing leading slash is added below, so
            // "1/1/pc/version.txt=503" works too.
            var eq = s.LastIndexOf('=');
            if (eq <= 0 || !int.TryParse(s[(eq + 1)..], out var code) || code is < 100 or > 999)
                throw new UsageException($"--status wants <path>=<code>, not \"{s}\"");
            // Matched as requests are: decoded, without query.
            var path = ContentServer.RequestPath(s[..eq].StartsWith('/') ? s[..eq] : "/" + s[..eq])
                ?? throw new UsageException($"--status path \"{s[..eq]}\" is not a URL path");
            options.StatusOverrides[path] = code;
        }
        var quiet = cl.Flag("--quiet");
        cl.End();

        using var server = new ContentServer(folder, port, options);
        // The handler is attached before Start so that the first request is logged as well.
        if (!quiet)
            server.Served += r => Console.Out.WriteLine(
                $"{r.Method} {r.Target} {r.Status} {r.BodyBytes}{(r.Range != null ? " range " + r.Range : "")}{(r.Cut ? " cut" : "")}");
        // A SocketException is no IOException and would pass through Main's catch clauses
        // unhandled; wrapped, it ends in exit code 3.
        try { server.Start(); }
        catch (System.Net.Sockets.SocketException e) { throw new EnvironmentException($"cannot listen on 127.0.0.1:{port}: {e.Message}"); }
        Console.Out.WriteLine($"serving {Path.GetFullPath(folder)} at {server.BaseUrl}");
        Console.Out.Flush();

        using var done = new ManualResetEventSlim();
        // Cancel suppresses the signal's default action of ending the process, so Wait returns,
        // the using declarations dispose the server and the exit code is 0. The registrations are
        // declared after the event and are therefore disposed before it.
        void Quit(PosixSignalContext c) { c.Cancel = true; done.Set(); }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        done.Wait();
        return Ok;
    }

    /// <summary>
    /// Thrown for anything the user can put right on the command line. Main adds "(see
    /// kesto-content --help)" to the message, so messages are written without a closing full stop.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>Something outside the tool's files stops it: a port taken, a network refused.</summary>
    private sealed class EnvironmentException(string message) : Exception(message);

    /// <summary>A command's options ("--name value" or "--name=value") and positional words, each taken once. Every
    /// option is checked against the command's own when the line is read, so a misspelt one is named with the nearest
    /// known name before anything runs.</summary>
    private sealed class CommandLine
    {
        /// <summary>
        /// Words not yet taken by Positional, in the order given; whatever is left when End is
        /// called is an error.
        /// </summary>
        private readonly List<string> words = [];
        /// <summary>
        /// Options not yet taken, in the order given, with repeated ones kept apart. A null value
        /// marks a switch; an option that takes a value has a string here, which is empty for
        /// "--out=".
        /// </summary>
        private readonly List<(string Name, string? Value)> options = [];

        public CommandLine(Command command, string[] args)
        {
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                // A single dash does not make an option: "-q" is stored as a word and, unless a
                // command takes it as a positional, is refused by End.
                if (!a.StartsWith("--", StringComparison.Ordinal))
                {
                    words.Add(a);
                    continue;
                }
                string? inline = null;
                int eq = a.IndexOf('=', StringComparison.Ordinal);
                // The split is at the first "=", so the value keeps any others:
                // "--script=202402010000=a.dll" becomes the name "--script" and the value
                // "202402010000=a.dll", which ParseScript splits further.
                if (eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
                if (command.Switches.Contains(a))
                {
                    if (inline != null) throw new UsageException($"{a} takes no value");
                    options.Add((a, null));
                }
                else if (command.Options.Contains(a))
                {
                    if (inline == null && i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                    // The increment skips the argument used as the value, so that the loop does
                    // not read it again as a word or an option. It is taken as it stands, even
                    // with leading dashes.
                    options.Add((a, inline ?? args[++i]));
                }
                else
                {
                    var near = NearMiss.Closest(a, command.Options.Concat(command.Switches));
                    throw new UsageException($"unknown option {a} for {command.Name}{(near != null ? $" (did you mean {near}?)" : "")}");
                }
            }
        }

        /// <summary>The next word that is not an option or an option's value.</summary>
        public string Positional(string name)
        {
            // Words come out in the order of the calls, so a command must ask for them in the
            // order its usage shows. The name serves only the error message.
            if (words.Count == 0) throw new UsageException($"missing {name}");
            var v = words[0];
            words.RemoveAt(0);
            return v;
        }

        /// <summary>
        /// The last one wins when an option is repeated: "--port 1 --port 2" gives "2". Null means
        /// it was not given.
        /// </summary>
        public string? Value(string name) => Values(name).LastOrDefault();

        /// <summary>
        /// Removes what it returns, so a second call for the same name finds nothing; a caller
        /// needing the value twice must keep it. It is meant for options with values, as a switch
        /// would put a null into the list.
        /// </summary>
        public List<string> Values(string name)
        {
            var found = options.Where(o => o.Name == name).Select(o => o.Value!).ToList();
            options.RemoveAll(o => o.Name == name);
            return found;
        }

        public long? Number(string name)
        {
            var v = Value(name);
            if (v == null) return null;
            // NumberStyles.None allows digits only, so "-1", "+5", "1,000" and " 7" are refused,
            // as is a number too large for a long. Callers can rely on a result of 0 or more, or
            // null when the option is absent.
            return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n : throw new UsageException($"{name} wants a whole number, not \"{v}\"");
        }

        /// <summary>
        /// Like Values, this takes the switch away, so only the first call for a name can return
        /// true. Giving a switch twice is the same as giving it once.
        /// </summary>
        public bool Flag(string name) => options.RemoveAll(o => o.Name == name) > 0;

        /// <summary>
        /// Only words need checking here, because the constructor has already refused each option
        /// the command does not know.
        /// </summary>
        public void End()
        {
            if (words.Count > 0) throw new UsageException($"unexpected \"{string.Join(' ', words)}\"");
        }
    }
}
