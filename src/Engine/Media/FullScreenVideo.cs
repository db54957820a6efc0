namespace Kesto.Engine;

/// <summary>Full-screen video on a black background with the playback controls hidden. Frames come from
/// <see cref="Decoder"/>: on the desktop the machine's ffmpeg when it is installed. Without a decoder, or for a file
/// it cannot play, a warning names the file and <see cref="Play"/> returns at once.</summary>
public static class FullScreenVideo
{
    static IVideoDecoder? decoder;
    static bool decoderLooked;
    static readonly FrameService service = new(FramePhase.EarlyUpdate, Step, StopCurrent);

    /// <summary>The video playing now, for the window to draw; none when nothing plays.</summary>
    public static VideoPlayback? Current { get; private set; }

    public static bool IsPlaying => Current is { IsPlaying: true };

    /// <summary>The decoder used; found on the search path the first time it is needed unless set.</summary>
    public static IVideoDecoder? Decoder
    {
        get
        {
            if (!decoderLooked) { decoder ??= FfmpegDecoder.FindOnPath(); decoderLooked = true; }
            return decoder;
        }
        set { decoder = value; decoderLooked = true; }
    }

    /// <summary>Starts playing <paramref name="fileName"/> (a relative name lies under the streaming-assets folder), in
    /// place of any video playing. Returns the playback, or none when the file cannot be played.</summary>
    public static VideoPlayback? Play(string fileName, VideoScalingMode scaling, Color? background = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        StopCurrent();
        var path = System.IO.Path.IsPathRooted(fileName) ? fileName : System.IO.Path.Combine(Application.Info.StreamingAssetsPath, fileName);
        var dec = Decoder;
        if (dec == null)
        {
            Log.Warning($"No video decoder on this machine (ffmpeg is not installed): the video \"{path}\" is not played.");
            return null;
        }
        var stream = dec.Open(path, out var problem);
        if (stream == null)
        {
            Log.Warning($"The video \"{path}\" cannot be played: {problem}.");
            return null;
        }
        service.Ensure();
        return Current = new VideoPlayback(path, stream, scaling, background ?? Color.black);
    }

    public static void Stop() => StopCurrent();

    static void Step()
    {
        var c = Current;
        if (c == null) return;
        c.Advance(Time.UnscaledDeltaTime);
        if (!c.IsPlaying && ReferenceEquals(Current, c)) Current = null;
    }

    static void StopCurrent()
    {
        var c = Current;
        Current = null;
        c?.Stop();
    }
}
