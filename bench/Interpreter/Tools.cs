/*
 * Finds and runs outside programs on a Unix-like system and supplies a display for graphical ones.
 * Run waits for the process to end and returns its code and text, from which callers take a
 * one-line reason with FirstError. A Display may own a running server, so it must be held until
 * the measured processes are done and then disposed.
 */
using System.Diagnostics;

namespace Kesto.Bench;

// Processes the benchmark starts: compilers, Mono, the published binaries and a virtual display.
static class Tools
{
    /// <summary>
    /// Takes the first match in PATH order, or null when there is none.
    /// </summary>
    public static string Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "kesto.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("kesto.slnx not found above " + AppContext.BaseDirectory);
    }

    public static (int Code, string Output) Run(string file, string args, string dir, Dictionary<string, string> env = null)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; reading them
        // one after the other could block forever once the child filled the second pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    public static string FirstError(string log) =>
        log.Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))?.Trim() ?? log.Trim().Split('\n')[0];

    // The display the shell draws on: the one in force, or an Xvfb server of our own for the measurement.
    public sealed class Display : IDisposable
    {
        /// <summary>
        /// Null when the display came from the environment, and Dispose then leaves that display
        /// alone.
        /// </summary>
        Process server;
        public string Name { get; private init; }

        public static Display Open()
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return new Display { Name = current };
            var xvfb = Which("Xvfb");
            if (xvfb == null) return null;
            var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // With -displayfd 1 the server picks a free number and writes it once ready, so this
            // read also waits for the start: "99" becomes ":99".
            var number = p.StandardOutput.ReadLine();
            if (string.IsNullOrEmpty(number)) { p.Kill(); p.Dispose(); return null; }
            return new Display { server = p, Name = ":" + number.Trim() };
        }

        public void Dispose()
        {
            if (server == null) return;
            server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
