using System.Diagnostics;
using StbImageSharp;

namespace Shell.Aot.Tests;

/// <summary>A fact that needs the native toolchain of an ahead-of-time publish (Debian's clang and zlib1g-dev) and a
/// display: skipped, with the reason, where one is missing.</summary>
public sealed class AotFactAttribute : FactAttribute
{
    public AotFactAttribute()
    {
        if (PublishedShell.Which("clang") == null) Skip = "clang is not installed (Debian package clang): no ahead-of-time toolchain";
        else if (!File.Exists("/usr/include/zlib.h")) Skip = "zlib headers are not installed (Debian package zlib1g-dev): no ahead-of-time toolchain";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display: run under xvfb-run";
    }
}

public static class PublishedShell
{
    public static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "kesto.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("kesto.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies what the shell's publish reads (its sources, the demo content, the sample script modules and the shared build settings),
    /// leaving out build output.</summary>
    public static void CopySources(string root, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in new[] { "Directory.Build.props", "NuGet.config", "nuget.config", "global.json" })
            if (File.Exists(Path.Combine(root, file))) File.Copy(Path.Combine(root, file), Path.Combine(to, file));
        foreach (var dir in new[] { "src", "samples/Content", "samples/Game", "samples/Game.Module2" }) CopyTree(Path.Combine(root, dir), Path.Combine(to, dir));
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
            if (Path.GetFileName(d) is not ("bin" or "obj")) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Runs a program to its end and returns its exit code and its output and error text together.</summary>
    public static (int Code, string Output) Run(string file, string args, string dir, IDictionary<string, string>? env = null, int minutes = 10)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(minutes))) { p.Kill(true); return (-1, output + "\n(timed out)"); }
        return (p.ExitCode, output + err.Result);
    }
}

public class PublishedShellTests
{
    [AotFact]
    public void The_native_binary_publishes_without_analysis_warnings_and_runs_the_default_run_and_the_game()
    {
        var root = PublishedShell.RepoRoot();
        var work = Directory.CreateTempSubdirectory("kesto-aot-");
        try
        {
            var outDir = Path.Combine(work.FullName, "publish");
            // A copy of the sources keeps this publish's restore and intermediate files away from builds running beside it,
            // and makes the native compiler start afresh, so its analysis always runs and reports.
            var copy = Path.Combine(work.FullName, "src");
            PublishedShell.CopySources(root, copy);
            var (code, log) = PublishedShell.Run("dotnet", $"publish src/Shell -c Release -r linux-x64 -p:PublishAot=true -nologo -o \"{outDir}\"", copy);
            Assert.True(code == 0, "publish failed:\n" + log);
            // Our own code must analyse clean; a package's summary warning (IL2104) is the package's to mend.
            var analysis = log.Split('\n').Where(l => l.Contains("warning IL") && l.StartsWith(Path.Combine(copy, "src"))).Distinct().ToList();
            Assert.True(analysis.Count == 0, "trim or AOT analysis warnings:\n" + string.Join("\n", analysis));

            var binary = Path.Combine(outDir, "Kesto.Shell");
            Assert.True(File.Exists(binary), "no single binary at " + binary);
            // The demo keeps its data under the temporary folder: a private one keeps parallel runs apart.
            var tmp = Directory.CreateDirectory(Path.Combine(work.FullName, "tmp")).FullName;
            var shot = Path.Combine(work.FullName, "shot.png");
            var (runCode, output) = PublishedShell.Run(binary, $"--non-interactive --screenshot \"{shot}\" --frames 900", outDir,
                new Dictionary<string, string> { ["TMPDIR"] = tmp }, minutes: 3);
            Assert.True(runCode == 0, $"the binary exited with {runCode}:\n" + output);
            Assert.DoesNotContain("Unhandled exception", output);
            // The launch screen logs the launch pictures it looks for at error level; nothing else may be an error.
            var errors = output.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.EndsWith(".dat", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, "errors in the run:\n" + string.Join("\n", errors));
            Assert.Contains("the content is up to date", output);
            Assert.Contains("OnInitSuccessHandler", output); // the script module runs in the native binary

            AssertDrawn(shot);

            // Into the game: the tour logs in, and the hub's notice, fetched by the game's async service, is shown.
            var tour = Path.Combine(work.FullName, "tour");
            (runCode, output) = PublishedShell.Run(binary, $"--non-interactive --tour \"{tour}\"", outDir,
                new Dictionary<string, string> { ["TMPDIR"] = tmp }, minutes: 3);
            Assert.True(runCode == 0, $"the tour exited with {runCode}:\n" + output);
            Assert.Contains("[game] notice 拉克斯派尔公告", output);
            Assert.DoesNotContain("a task failed and nobody awaited it", output);
            foreach (var picture in Directory.GetFiles(tour, "*.png")) AssertDrawn(picture);
            Assert.True(File.Exists(Path.Combine(tour, "hub.png")), "the tour saved no hub picture:\n" + output);

            // The binary runs no code it did not compile: native scripts are refused with one line.
            (runCode, output) = PublishedShell.Run(binary, "--scripts native", outDir, new Dictionary<string, string> { ["TMPDIR"] = tmp }, minutes: 1);
            Assert.Equal(2, runCode);
            Assert.Equal("kesto: --scripts native needs a runtime that can load code; this build is compiled ahead of time and runs scripts interpreted only (see kesto --help)", output.Trim());
        }
        finally { work.Delete(true); }
    }

    static void AssertDrawn(string picture)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(picture), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // A drawn frame has more than one colour in it.
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 4 * 97) colours.Add(BitConverter.ToInt32(img.Data, i));
        Assert.True(colours.Count > 8, $"{Path.GetFileName(picture)} holds {colours.Count} colours: nothing was drawn");
    }
}
