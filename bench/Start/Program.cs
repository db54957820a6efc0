using System.Diagnostics;
using System.Globalization;

// How long a start takes, to the first frame saved and the exit: `bash run.sh` once the program is built, against
// `dotnet run --project src/Shell`, in one run, best of five each. Needs a display (run under xvfb-run -a).
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "kesto.slnx"))) root = root.Parent;
if (root == null) { Console.Error.WriteLine("start bench: run it inside the repository"); return 1; }
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("start bench: no display: run under xvfb-run -a"); return 3; }
var shot = Path.Combine(Path.GetTempPath(), $"kesto-start-bench-{Environment.ProcessId}.png");
string[] showcase = ["--showcase", "--screenshot", shot, "--frames", "1"];

double Seconds(string file, IEnumerable<string> args)
{
    var psi = new ProcessStartInfo(file) { WorkingDirectory = root.FullName, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEndAsync();
    var errors = p.StandardError.ReadToEndAsync();
    p.WaitForExit();
    sw.Stop();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {p.ExitCode}: {errors.Result}{output.Result}");
    return sw.Elapsed.TotalSeconds;
}

double Best(int runs, string file, IEnumerable<string> args) => Enumerable.Range(0, runs).Select(_ => Seconds(file, args)).Min();

try
{
    Seconds("bash", ["run.sh", .. showcase]); // the first run builds once
    double script = Best(5, "bash", ["run.sh", .. showcase]);
    double dotnetRun = Best(5, "dotnet", ["run", "--project", "src/Shell", "-c", "Release", "--", .. showcase]);
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(c, $"run-sh-start-seconds: {script:0.00}"));
    Console.WriteLine(string.Create(c, $"dotnet-run-start-seconds: {dotnetRun:0.00}"));
    Console.WriteLine(string.Create(c, $"run-sh-vs-dotnet-run: {script / dotnetRun:0.000}"));
    return 0;
}
finally { File.Delete(shot); }
