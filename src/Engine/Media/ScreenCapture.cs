namespace Kesto.Engine;

/// <summary>Screenshots. A request made during a frame waits in a queue; the window, after drawing the frame, reads the
/// frame back into a texture and hands it to <see cref="Fulfil"/>, which serves every waiting request. Requests made
/// while they are being served wait for the next drawn frame.</summary>
public static class ScreenCapture
{
    static readonly List<ScreenshotRequest> pending = new();

    static ScreenCapture() => World.ResetHandlers += pending.Clear;

    /// <summary>The content layer's picture codecs (JPEG at quality 75).</summary>
    public static readonly PictureEncoder DefaultEncoder = static (t, f) => f == PictureFormat.Jpeg ? Picture.EncodeJpg(t) : Picture.EncodePng(t);

    /// <summary>Turns textures into PNG or JPEG bytes; <see cref="DefaultEncoder"/> unless replaced.</summary>
    public static PictureEncoder? Encoder { get; set; } = DefaultEncoder;

    /// <summary>Whether a request waits for the next drawn frame (the window reads the frame back only then).</summary>
    public static bool HasPendingRequests => pending.Count > 0;

    /// <summary>Asks for the next drawn frame as a texture, handed to <paramref name="onCaptured"/> (who owns it).</summary>
    public static ScreenshotRequest CaptureScreenshotAsTexture(Action<Texture2D>? onCaptured = null)
    {
        var r = new ScreenshotRequest(null, PictureFormat.Png, onCaptured);
        pending.Add(r);
        return r;
    }

    /// <summary>Asks for the next drawn frame to be written to <paramref name="path"/>: JPEG for the extensions ".jpg"
    /// and ".jpeg", PNG otherwise. A relative path lies under the persistent data directory.</summary>
    public static ScreenshotRequest CaptureScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("A screenshot needs a file name.", nameof(path));
        var full = System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(Application.Info.PersistentDataPath, path);
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        var r = new ScreenshotRequest(System.IO.Path.GetFullPath(full), ext is ".jpg" or ".jpeg" ? PictureFormat.Jpeg : PictureFormat.Png, null);
        pending.Add(r);
        return r;
    }

    /// <summary>Encodes a texture with the registered encoder.</summary>
    public static byte[] Encode(Texture2D texture, PictureFormat format)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var enc = Encoder ?? throw new InvalidOperationException("No picture encoder is registered.");
        return enc(texture, format);
    }

    /// <summary>The window calls this after drawing a frame, with that frame read back (RGBA, rows from the top). Each
    /// texture request gets its own copy; file requests are encoded and written. Failures are logged and recorded on
    /// the request.</summary>
    public static void Fulfil(Texture2D frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var r in batch)
        {
            try
            {
                if (r.Path == null)
                {
                    var copy = new Texture2D(frame.Width, frame.Height, (byte[])frame.GetRawData().Clone()) { Name = "Screenshot" };
                    r.Texture = copy;
                    r.IsDone = true;
                    r.OnCaptured?.Invoke(copy);
                }
                else
                {
                    WriteFile(r.Path, Encode(frame, r.Format));
                    r.IsDone = true;
                }
            }
            catch (Exception ex)
            {
                r.Error = ex.Message;
                r.IsDone = true;
                Log.Error($"Screenshot{(r.Path != null ? " " + r.Path : "")} failed: {ex.Message}");
            }
        }
    }

    /// <summary>Complete or absent: written beside the target, then moved over it.</summary>
    static void WriteFile(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".part";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
