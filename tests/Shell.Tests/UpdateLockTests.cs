/*
 * Checks that a data directory admits one shell at a time, through a lock file that its holder
 * keeps open without sharing. Two tests run the pipeline in this process, one against a lock the
 * test itself holds and one against a leftover lock file naming an ended process; the third starts
 * two child processes on one persistent directory. Content comes first in each test, because it
 * builds the versions and starts the server that the pipeline and the children fetch from.
 */
using System.Diagnostics;
using kesto.manager;

namespace Shell.Tests;

/// <summary>One shell per data directory: a second one says the game is already running and touches nothing; the lock
/// of a shell that is gone is taken over.</summary>
public class UpdateLockTests : UpdateTest
{
    void Content()
    {
        Put(V1, "ui/launch.txt", "old launch");
        Put(V2, "ui/launch.txt", "new launch");
        Build(V1, V2);
        Serve();
    }

    string LockPath => DataDir + DataDirectoryLock.FileName;

    [Fact]
    public void A_second_shell_on_the_same_data_directory_says_the_game_is_running_and_goes_on_once_the_first_is_gone()
    {
        Content();
        Directory.CreateDirectory(DataDir);
        // FileShare.None makes this handle act as the other shell: while it is open, a second open
        // of the file fails. It has to exist before StartPipeline, or the pipeline would find the
        // lock free.
        var other = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        StartPipeline();
        WaitForDialog();
        Assert.Equal("the game is already running", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("the game is already running: another shell holds"));
        // Not a storage fault, and nothing was fetched or written.
        Assert.Null(UpdateManager.DataDirectoryFault);
        Assert.Empty(Server!.Requests);
        Assert.False(File.Exists(DataDir + "version.txt"));
        // The lock is released before the press, because the press makes the pipeline try for it
        // again.
        other.Dispose();
        PressOk();
        RunUntil(() => Completed, "completion");
        Assert.Equal("new launch", File.ReadAllText(DataDir + "ui/launch.txt"));
    }

    static string Child => Path.Combine(AppContext.BaseDirectory, "UpdateChild.dll");

    Process StartChild(string persistent)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Child, Server!.BaseUrl + "1/1/pc/", Sub("app"), persistent }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both streams are redirected, so both need a reader, or the child would block on a full
        // pipe. Output is drained and dropped here; the callers read the error stream.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// Tries to open the file for itself alone and closes it at once on success. A missing file
    /// also raises IOException and would count as held, so the wait below tests File.Exists first.
    /// </summary>
    static bool Held(string path)
    {
        try { using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None); return false; }
        catch (IOException) { return true; }
    }

    [Fact]
    public void Two_shells_at_once_the_second_ends_with_the_running_dialog_and_the_first_is_undisturbed()
    {
        Content();
        // The first shell waits on a server that answers late, holding the data directory meanwhile.
        Server!.Options.ResponseDelay = TimeSpan.FromSeconds(3);
        var persistent = Sub("shared");
        var lockFile = Path.Combine(persistent, "kesto_larkspire", DataDirectoryLock.FileName);
        using var first = StartChild(persistent);
        var firstErr = first.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(lockFile) && Held(lockFile)))
        {
            Assert.False(first.HasExited, "the first shell ended early");
            Assert.True(clock.Elapsed.TotalSeconds < 60, "the first shell never took the lock");
            Thread.Sleep(10);
        }
        using (var second = StartChild(persistent))
        {
            var err = second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(60_000));
#pragma warning disable xUnit1031 // the process has exited: its error stream is complete
            Assert.Equal(2, second.ExitCode);
            Assert.Contains("dialog: the game is already running", err.Result);
        }
        Assert.True(first.WaitForExit(120_000));
        Assert.True(first.ExitCode == 0, firstErr.Result);
#pragma warning restore xUnit1031
        Assert.Equal("new launch", File.ReadAllText(Path.Combine(persistent, "kesto_larkspire", "ui", "launch.txt")));
    }

    [Fact]
    public void The_lock_file_of_a_shell_that_is_gone_is_taken_over()
    {
        Content();
        // A short process that has been waited for yields a real process id whose owner has ended.
        using var gone = Process.Start(new ProcessStartInfo("true"))!;
        gone.WaitForExit();
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(LockPath, gone.Id + "\n");
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.Contains(LogSink.Entries, e => e.Message == $"took over the lock of a shell that is gone (process {gone.Id})");
        // The pipeline keeps the lock after completion, so the probe still fails.
        Assert.True(Held(LockPath));
    }
}
