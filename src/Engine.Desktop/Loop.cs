using System.Diagnostics;
using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>The desktop frame loop: window input, one engine frame on the real clock, drawing, screenshots.
/// A window close runs the application-quit step and then shuts the engine down in order.</summary>
public sealed class Loop : IDisposable
{
    readonly WindowSettings settings;
    readonly List<(string path, int frame)> shots = new();
    bool disposed;
    int frameRate;

    public Loop(WindowSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        World.BindMainThread();
        Application.TargetFrameRate = frameRate = settings.FrameRate;
        Glyphs = new GlyphCache(settings.LatinFont, settings.CjkFont);
        Renderer = new Renderer(Glyphs);
        Input = new Input();
        // Layouts measure with the fonts that will draw; raylib needs the window's context for that.
        if (Window.IsOpen) Kesto.Engine.UI.Text.Measurer = Renderer.Text;
    }

    public GlyphCache Glyphs { get; }
    public Renderer Renderer { get; }
    public Input Input { get; }

    /// <summary>Keeps the display awake while the engine's screen asks never to sleep.</summary>
    public KeepAwake Awake { get; } = new(X11.ResetScreenSaver);

    /// <summary>Frames drawn so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Saves drawn frame number <paramref name="frame"/> (counting from 1; 0 means the next one) to
    /// <paramref name="path"/> (JPEG for .jpg/.jpeg, else PNG), through the engine's screenshot requests.</summary>
    public void RequestScreenshot(string path, int frame = 0) =>
        shots.Add((path ?? throw new ArgumentNullException(nameof(path)), frame <= 0 ? Frames + 1 : frame));

    /// <summary>One frame: window state and input, the engine's frame of <paramref name="duration"/> seconds, then the draw.</summary>
    public void Frame(float duration)
    {
        Window.Sync();
        FollowFrameRate();
        AskForScreenshots();
        if (Window.IsOpen) Input.Feed(Input.Read());
        World.Step(duration);
        Awake.Frame(Screen.SleepTimeout, Time.UnscaledTimeAsDouble);
        if (!Window.IsOpen) { Frames++; return; }
        Raylib.BeginDrawing();
        DrawInSurfacePixels();
        var bg = settings.Background;
        Raylib.ClearBackground(new Raylib_cs.Color(bg.r, bg.g, bg.b, bg.a));
        Renderer.Draw(Window.Width, Window.Height);
        Screenshot.ServeRequests();
        Raylib.EndDrawing(); // waits out the frame-rate cap
        Frames++;
    }

    // Raylib draws in desktop points and scales them up on a high-DPI window; the engine's screen is the surface's
    // real pixels, so the projection maps those one to one and texts are rasterised at their final size.
    static void DrawInSurfacePixels()
    {
        if (Window.PixelScale == 1f) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Window.Width, Window.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Window.Width, Window.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // Game code may change the target frame rate while it runs; the cap follows it.
    void FollowFrameRate()
    {
        if (Application.TargetFrameRate == frameRate) return;
        frameRate = Application.TargetFrameRate;
        if (Window.IsOpen) Raylib.SetTargetFPS(Math.Max(0, frameRate));
    }

    void AskForScreenshots()
    {
        if (shots.Count == 0) return;
        // A shot asked for during a frame, after that frame's requests were served, is taken in the next one.
        foreach (var (path, frame) in shots)
            if (frame <= Frames + 1) ScreenCapture.CaptureScreenshot(path);
        shots.RemoveAll(s => s.frame <= Frames + 1);
    }

    /// <summary>Runs frames on the real clock until the window closes, the application quits, or
    /// <paramref name="frames"/> frames have been drawn (when positive); then quits the engine in order.</summary>
    public void Run(int frames = 0)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        float first = settings.FrameRate > 0 ? 1f / settings.FrameRate : 1f / 60f;
        while (!Window.CloseRequested && !Application.QuitRequested && (frames <= 0 || Frames < frames))
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = Frames == 0 ? first : (float)Math.Min(now - last, settings.MaxFrameTime);
            last = now;
            Frame(dt);
        }
        SaveLeftOverShots();
        Shutdown();
    }

    /// <summary>A run that ends before the frame a screenshot asked for still leaves its picture: the last state
    /// drawn once more.</summary>
    void SaveLeftOverShots()
    {
        if (shots.Count == 0 || !Window.IsOpen) return;
        foreach (var (path, _) in shots) ScreenCapture.CaptureScreenshot(path);
        shots.Clear();
        Raylib.BeginDrawing();
        var bg = settings.Background;
        Raylib.ClearBackground(new Raylib_cs.Color(bg.r, bg.g, bg.b, bg.a));
        Renderer.Draw(Window.Width, Window.Height);
        Screenshot.ServeRequests();
        Raylib.EndDrawing();
    }

    /// <summary>The application-quit step, then every object is destroyed and the window closed.</summary>
    public void Shutdown()
    {
        if (disposed) return;
        World.Quit();
        Dispose();
        Window.Close();
    }

    /// <summary>Releases the textures and glyph atlases; the window stays open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Renderer.Dispose();
        Glyphs.Dispose();
    }
}
