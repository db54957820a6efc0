using System.Collections.Concurrent;

namespace Kesto.Engine;

/// <summary>A video playing full screen: a worker reads frames from the decoder a few ahead, and each frame of the engine
/// shows the frame due by then in <see cref="Frame"/>, on unscaled time. The window draws <see cref="Frame"/> at
/// <see cref="Placement"/> over <see cref="Background"/>, above everything else; there are no playback controls.</summary>
public sealed class VideoPlayback
{
    const int Ahead = 3;
    readonly IVideoStream stream;
    readonly BlockingCollection<byte[]> free = new(Ahead);
    readonly ConcurrentQueue<byte[]> ready = new();
    readonly CancellationTokenSource stop = new();
    readonly Thread reader;
    volatile bool readerDone;
    double elapsed;

    internal VideoPlayback(string path, IVideoStream stream, VideoScalingMode scaling, Color background)
    {
        Path = path; this.stream = stream; Scaling = scaling; Background = background;
        Frame = new Texture2D(stream.Width, stream.Height) { Name = System.IO.Path.GetFileName(path) };
        Frame.Fill(new Color32(0, 0, 0, 255));
        for (int i = 0; i < Ahead; i++) free.Add(new byte[stream.Width * stream.Height * 4]);
        reader = new Thread(Read) { IsBackground = true, Name = "Video " + Frame.Name };
        IsPlaying = true;
        reader.Start();
    }

    public string Path { get; }
    public VideoScalingMode Scaling { get; }
    public Color Background { get; }
    public int Width => stream.Width;
    public int Height => stream.Height;
    public double FrameRate => stream.FrameRate;
    /// <summary>The picture now shown (black until the first frame arrives).</summary>
    public Texture2D Frame { get; }
    public int FramesShown { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Raised on the main thread when the video ended or was stopped.</summary>
    public event Action? Finished;

    /// <summary>Where the picture lands on a screen of the given size.</summary>
    public Rect Placement(int screenWidth, int screenHeight) => VideoScaling.Place(Width, Height, screenWidth, screenHeight, Scaling);

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        stop.Cancel();
        stream.Dispose(); // ends a blocked read
        reader.Join(2000);
        while (ready.TryDequeue(out _)) { }
        Finished?.Invoke();
    }

    void Read()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var buf = free.Take(stop.Token);
                if (!stream.ReadFrame(buf)) break;
                ready.Enqueue(buf);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) { World.Post(() => Log.Warning($"Video {Path}: decoding stopped ({ex.Message}).")); }
        finally { readerDone = true; }
    }

    /// <summary>One engine frame of <paramref name="dt"/> real seconds.</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        elapsed += dt;
        long due = (long)(elapsed * FrameRate) + 1;
        bool changed = false;
        while (FramesShown < due && ready.TryDequeue(out var buf))
        {
            Buffer.BlockCopy(buf, 0, Frame.GetRawData(), 0, buf.Length);
            FramesShown++;
            changed = true;
            free.Add(buf);
        }
        if (changed) Frame.Apply();
        if (readerDone && ready.IsEmpty)
        {
            IsPlaying = false;
            stream.Dispose();
            Finished?.Invoke();
        }
    }
}
