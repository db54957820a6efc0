/*
 * Finds two command-line programs and turns their output into a video stream. Open probes first,
 * because ffmpeg's raw output carries no size or rate, and only then starts ffmpeg, which keeps
 * running while its frames are read. A missing file, a failed probe or a program that cannot start
 * comes back as null with a reason. The decoder itself holds just the two program paths; each
 * running ffmpeg belongs to the stream returned for it, and disposing that stream ends it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kesto.Engine;

/// <summary>Decodes video with the machine's ffmpeg and ffprobe programs: ffprobe reads the size and frame rate, ffmpeg
/// writes raw RGBA frames to a pipe. The file name goes to the programs as one argument (no shell), always as a full
/// path, and only the file protocol is allowed, so a name cannot turn into an option or a network address.</summary>
public sealed class FfmpegDecoder : IVideoDecoder
{
    readonly string ffmpeg, ffprobe;

    public FfmpegDecoder(string ffmpegPath, string ffprobePath)
    {
        ffmpeg = ffmpegPath ?? throw new ArgumentNullException(nameof(ffmpegPath));
        ffprobe = ffprobePath ?? throw new ArgumentNullException(nameof(ffprobePath));
    }

    /// <summary>The decoder when both programs are on the search path; none otherwise.</summary>
    public static FfmpegDecoder? FindOnPath()
    {
        var a = Which("ffmpeg"); var b = Which("ffprobe");
        return a != null && b != null ? new FfmpegDecoder(a, b) : null;
    }

    /// <summary>
    /// Takes the first match in search-path order and checks only that the file exists; a program
    /// that then fails to start is reported by Open or Probe. An unset PATH gives no directories,
    /// so the result is null.
    /// </summary>
    static string? Which(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        var names = OperatingSystem.IsWindows() ? new[] { program + ".exe" } : new[] { program };
        foreach (var dir in path.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var n in names)
            {
                var full = System.IO.Path.Combine(dir, n);
                if (File.Exists(full)) return full;
            }
        return null;
    }

    public IVideoStream? Open(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) { problem = "the file does not exist"; return null; }
        if (!Probe(full, out int w, out int h, out double fps, out problem)) return null;
        // The output is bare pixels on standard output, without sound, headers or padding, so
        // frames are told apart only by counting bytes: 640 x 360 gives 921,600 per frame. With
        // -nostdin ffmpeg leaves the console input it shares with the engine alone.
        var psi = Start(ffmpeg, "-nostdin", "-v", "error", "-protocol_whitelist", "file", "-i", full,
            "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        try
        {
            var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
            p.ErrorDataReceived += (_, _) => { }; // drained so a chatty decoder cannot block on a full pipe
            p.BeginErrorReadLine();
            problem = null;
            return new Stream(p, w, h, fps);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            problem = $"ffmpeg could not start ({ex.Message})";
            return null;
        }
    }

    bool Probe(string full, out int w, out int h, out double fps, out string? problem)
    {
        // Out parameters need a value on every return path, including the early failures below.
        w = h = 0; fps = 0;
        var psi = Start(ffprobe, "-v", "error", "-protocol_whitelist", "file", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", full);
        string output;
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffprobe did not start");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Read before waiting: a program blocked on a full output pipe would never exit.
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); problem = "ffprobe took too long"; return false; }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            problem = $"ffprobe could not start ({ex.Message})";
            return false;
        }
        // Only the first line counts, for example "1920,1080,30000/1001". Empty output splits into
        // a single empty part and fails the length check.
        var parts = output.Trim().Split('\n')[0].Split(',');
        if (parts.Length < 3 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w <= 0 || h <= 0)
        {
            problem = "it holds no video stream ffprobe can read";
            return false;
        }
        var rate = parts[2].Trim().Split('/');
        // The rate is a fraction: 30000/1001 gives about 29.97, while 0/0 fails the denominator
        // check and gives 0.
        fps = rate.Length == 2 && double.TryParse(rate[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
              && double.TryParse(rate[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0 ? num / den : 0;
        // Negated so that NaN, which fails both comparisons, also falls back to 30.
        if (!(fps > 0 && fps < 1000)) fps = 30;
        problem = null;
        return true;
    }

    static ProcessStartInfo Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    sealed class Stream : IVideoStream
    {
        readonly Process process;
        readonly System.IO.Stream output;

        public Stream(Process process, int w, int h, double fps)
        {
            this.process = process;
            // The underlying byte stream, since the reader around it would decode pixels as text.
            output = process.StandardOutput.BaseStream;
            Width = w; Height = h; FrameRate = fps;
        }

        public int Width { get; }
        public int Height { get; }
        public double FrameRate { get; }

        /// <summary>
        /// Blocks until a whole frame has arrived, however many pipe reads that takes. A partial
        /// last frame, a broken pipe and a stream closed during the read all count as the end. The
        /// buffer must hold at least Width x Height x 4 bytes.
        /// </summary>
        public bool ReadFrame(byte[] rgba)
        {
            try
            {
                output.ReadExactly(rgba, 0, Width * Height * 4);
                return true;
            }
            catch (EndOfStreamException) { return false; }
            catch (IOException) { return false; }
            catch (ObjectDisposedException) { return false; }
        }

        /// <summary>
        /// Killing ffmpeg closes its end of the pipe, which releases a reader waiting in ReadFrame
        /// on another thread.
        /// </summary>
        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
