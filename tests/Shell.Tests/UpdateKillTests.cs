using System.Diagnostics;
using kesto.manager;

namespace Shell.Tests;

/// <summary>A child process runs the update from a fresh data directory and is killed at a random point of the
/// download, the first-run extraction or the unpack of the update; a second run then finishes. Every time the data
/// directory ends holding exactly the server version's content.</summary>
public class UpdateKillTests : UpdateTest
{
    const int Files = 600;

    static string Child => Path.Combine(AppContext.BaseDirectory, "UpdateChild.dll");

    void Content()
    {
        // Many small files, so an unpack takes long enough to be caught midway; one large file to download.
        for (int i = 0; i < Files; i++) Put(V1, $"res/{i % 10}/f{i}.bin", Noise(2_000, i));
        Put(V1, "ui/launch.txt", "old launch");
        for (int i = 0; i < Files; i += 2) Put(V2, $"res/{i % 10}/f{i}.bin", Noise(1_500, 10_000 + i));
        Put(V2, "ui/launch.txt", "new launch");
        Put(V2, "ui/big.bin", Noise(300_000, 7));
        Build(V1, V2);
        Serve();
    }

    /// <summary>The server version's content: V1's files with V2's over them, and the server version file.</summary>
    Dictionary<string, byte[]> Expected()
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var v in new[] { V1, V2 })
        {
            var dir = Path.Combine(Source, "versions", v);
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(dir, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        }
        files["version.txt"] = File.ReadAllBytes(Path.Combine(ServerDir, "version.txt"));
        return files;
    }

    Process StartChild(string persistent)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Child, AppConfigUrl, Sub("app"), persistent }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    string AppConfigUrl => Server!.BaseUrl + "1/1/pc/";

    enum Phase { Download, Extraction, Unpack, Commit }

    /// <summary>True once the child has reached the chosen point of its phase.</summary>
    static bool Reached(Phase phase, string data, long archiveLength, int at)
    {
        var journal = UnpackJournalText(data);
        switch (phase)
        {
            case Phase.Download:
                var temp = new FileInfo(Path.Combine(data, $"{V2}_{V1}.zip.temp"));
                return temp.Exists && temp.Length >= archiveLength * at / 100;
            case Phase.Extraction:
            case Phase.Unpack:
                if (journal == null || journal.Contains("archive data.zip") != (phase == Phase.Extraction)) return false;
                return Directory.EnumerateFiles(data, "*.temp", SearchOption.AllDirectories).Count(f => !f.EndsWith(".zip.temp")) >= at;
            default:
                return journal != null && journal.Contains("phase commit");
        }
    }

    static string? UnpackJournalText(string data)
    {
        try { return File.ReadAllText(Path.Combine(data, UnpackJournal.FileName)); }
        catch (IOException) { return null; }
    }

    [Fact]
    public void A_kill_at_any_point_then_a_restart_ends_byte_exact()
    {
        Content();
        var expected = Expected();
        long archiveLength = new FileInfo(Path.Combine(ServerDir, $"{V2}_{V1}.zip")).Length;
        var rng = new Random(20);
        var killed = new List<string>();
        for (int trial = 0; trial < 12; trial++)
        {
            var phase = (Phase)(trial % 4);
            // A percentage of the archive downloaded, or a count of entries written (the update has Files / 2 + 2).
            int at = phase switch { Phase.Download => rng.Next(5, 95), Phase.Extraction => rng.Next(1, Files), _ => rng.Next(1, Files / 2) };
            var persistent = Sub("p" + trial);
            var data = Path.Combine(persistent, "kesto_larkspire");
            // The download is paced so that a kill lands inside it; the unpack runs at full speed.
            Server!.Options.ThrottleBytesPerSecond = phase == Phase.Download ? 2_000_000 : 0;
            using (var child = StartChild(persistent))
            {
                var clock = Stopwatch.StartNew();
                while (!child.HasExited && !Reached(phase, data, archiveLength, at))
                {
                    if (clock.Elapsed.TotalSeconds > 60) throw new Xunit.Sdk.XunitException($"trial {trial}: {phase} {at} never reached");
                    Thread.Sleep(1);
                }
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                    killed.Add($"{phase} at {at}");
                }
                child.WaitForExit();
            }
            Server.Options.ThrottleBytesPerSecond = 0;
            using (var again = StartChild(persistent))
            {
                var err = again.StandardError.ReadToEndAsync();
                Assert.True(again.WaitForExit(120_000), $"trial {trial}: the restart did not finish");
#pragma warning disable xUnit1031 // the process has exited: its error stream is complete
                Assert.True(again.ExitCode == 0, $"trial {trial} ({phase} at {at}): exit {again.ExitCode}: {err.Result}");
#pragma warning restore xUnit1031
            }
            var actual = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(data, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith("language"))
                // The boot's own records (the crash reporter's folder and ledger, the running shell's lock, the version's
                // manifest) are not content.
                .Where(f => !f.StartsWith(kesto.CrashReporter.ReportFolder + "/", StringComparison.Ordinal)
                    && f != kesto.CrashReporter.LedgerFile && f != DataDirectoryLock.FileName && f != ContentTrust.StoredManifestName)
                .Order(StringComparer.Ordinal).ToList();
            var missing = expected.Keys.Except(actual).ToList();
            var extra = actual.Except(expected.Keys).ToList();
            Assert.True(missing.Count == 0 && extra.Count == 0,
                $"trial {trial} ({phase} at {at}): missing {string.Join(", ", missing.Take(5))}; extra {string.Join(", ", extra.Take(5))}");
            foreach (var (name, bytes) in expected)
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, name))), $"trial {trial} ({phase} at {at}): {name} differs");
        }
        // Most trials must have been killed where they were meant to be, or the test proves little.
        Assert.True(killed.Count >= 10, "killed: " + string.Join("; ", killed));
    }
}
