/*
 * Tests screenshots, the placement of scaled video and full-screen playback. A screenshot request
 * stays pending through World.Step until ScreenCapture.Fulfil hands it a frame, so DrawnFrames
 * makes the two calls in that order. The capture encoder, the video decoder and Application.Info
 * are static, which is why tests that replace the encoder or Info put them back in finally blocks.
 * The playback test makes its own clip with ffmpeg and steps the world until the video ends.
 */
using System.Diagnostics;

namespace Kesto.Engine.Tests;

public class MediaTests : EngineTest
{
    /// <summary>Plays the window's part: after each frame it "draws" and hands the frame over when asked.</summary>
    static void DrawnFrames(int n, byte shade)
    {
        for (int i = 0; i < n; i++)
        {
            World.Step(1f / 60f);
            // A request made in an Update of the step above is already pending here, so a single
            // drawn frame completes it.
            if (!ScreenCapture.HasPendingRequests) continue;
            var frame = new Texture2D(4, 2);
            frame.Fill(new Color32(shade, shade, shade, 255));
            ScreenCapture.Fulfil(frame);
        }
    }

    sealed class Shooter : MonoBehaviour
    {
        public ScreenshotRequest? Request;
        public Texture2D? Got;
        /// <summary>
        /// The null check keeps this to one request; without it each later Update would replace
        /// Request with a newer one.
        /// </summary>
        protected override void Update() { if (Request == null) Request = ScreenCapture.CaptureScreenshotAsTexture(t => Got = t); }
    }

    [Fact]
    public void TextureRequestReturnsAfterTheNextDraw()
    {
        var shooter = new SceneObject("s").AddComponent<Shooter>();
        World.Step(1f / 60f); // asked during this frame, not yet drawn
        Assert.False(shooter.Request!.IsDone);
        Assert.Null(shooter.Got);
        DrawnFrames(1, 200);
        Assert.True(shooter.Request.IsDone);
        Assert.Equal(4, shooter.Got!.Width);
        // (3, 1) is the far corner of the 4 by 2 frame, so the check does not rest on the first
        // pixel alone.
        Assert.Equal(200, shooter.Got.GetPixel32(3, 1).r);
        Assert.False(ScreenCapture.HasPendingRequests);
    }

    /// <summary>
    /// The extension is matched without regard to case, and a name without one falls back to PNG
    /// while the file keeps its plain name.
    /// </summary>
    [Theory]
    [InlineData("shot.JPG", PictureFormat.Jpeg)]
    [InlineData("shot.jpeg", PictureFormat.Jpeg)]
    [InlineData("shot.png", PictureFormat.Png)]
    [InlineData("shot", PictureFormat.Png)]
    public void FileRequestIsEncodedByExtensionUnderTheDataDirectory(string name, PictureFormat expected)
    {
        var dir = Directory.CreateTempSubdirectory("kesto-shot").FullName;
        var info = Application.Info;
        try
        {
            Application.Info = new PlatformInfo { PersistentDataPath = dir };
            PictureFormat? used = null;
            // This encoder notes the chosen format and returns the texture width as its third
            // byte. The file must then hold 1, 2, 4, which shows that the 4-pixel-wide drawn frame
            // was encoded and the result written unchanged.
            ScreenCapture.Encoder = (t, f) => { used = f; return new byte[] { 1, 2, (byte)t.Width }; };
            var r = ScreenCapture.CaptureScreenshot(name);
            DrawnFrames(1, 0);
            Assert.True(r.IsDone);
            Assert.Null(r.Error);
            Assert.Equal(expected, used);
            Assert.Equal(new byte[] { 1, 2, 4 }, File.ReadAllBytes(Path.Combine(dir, name)));
        }
        finally
        {
            // Later tests would otherwise write under a deleted folder.
            Application.Info = info;
            ScreenCapture.Encoder = ScreenCapture.DefaultEncoder;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void DefaultEncoderWritesARealPicture()
    {
        var dir = Directory.CreateTempSubdirectory("kesto-shot").FullName;
        try
        {
            // The folder "sub" does not exist yet, so a null Error also means that the capture
            // created it. PNG is lossless, which allows the exact comparison with shade 90 below.
            var r = ScreenCapture.CaptureScreenshot(Path.Combine(dir, "sub", "shot.png"));
            DrawnFrames(1, 90);
            Assert.Null(r.Error);
            var back = Picture.DecodeFile(r.Path!);
            Assert.Equal(90, back.GetPixel32(0, 0).g);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void FileRequestWithoutEncoderFailsLoudly()
    {
        ScreenCapture.Encoder = null;
        try
        {
            // A missing encoder does not throw here: the request still completes with the drawn
            // frame, carries an Error, and the log names the file.
            var r = ScreenCapture.CaptureScreenshot(Path.Combine(Path.GetTempPath(), "never.png"));
            DrawnFrames(1, 0);
            Assert.True(r.IsDone);
            Assert.NotNull(r.Error);
            Assert.Contains(LogSink.Errors, e => e.Contains("never.png"));
        }
        finally { ScreenCapture.Encoder = ScreenCapture.DefaultEncoder; }
    }

    /// <summary>
    /// The scale is the larger of the two side ratios for AspectFill and the smaller for AspectFit,
    /// and the result is centred. Filling 540x960 from 1920x1080 takes max(0.281, 0.889), so the
    /// width is 1706.67 and x is (540 - 1706.67) / 2 = -583.33. Fitting takes 0.28125, so the
    /// height is 303.75 and y is 328.125.
    /// </summary>
    [Theory]
    [InlineData(VideoScalingMode.AspectFill, 1920, 1080, 540, 960, -583.33f, 0f, 1706.67f, 960f)]
    [InlineData(VideoScalingMode.AspectFit, 1920, 1080, 540, 960, 0f, 328.125f, 540f, 303.75f)]
    [InlineData(VideoScalingMode.AspectFit, 100, 100, 200, 100, 50f, 0f, 100f, 100f)]
    public void ScalingModesKeepTheAspect(VideoScalingMode mode, int w, int h, int sw, int sh, float x, float y, float rw, float rh)
    {
        var r = VideoScaling.Place(w, h, sw, sh, mode);
        Assert.Equal(x, r.x, 1); Assert.Equal(y, r.y, 1); Assert.Equal(rw, r.width, 1); Assert.Equal(rh, r.height, 1);
    }

    sealed class NoDecoder : IVideoDecoder
    {
        public IVideoStream? Open(string path, out string? problem) { problem = "unreadable"; return null; }
    }

    /// <summary>
    /// Covers two failures: no decoder at all, and a decoder that refuses the file. In both, Play
    /// returns null instead of throwing, and the second warning must also carry the decoder's
    /// reason.
    /// </summary>
    [Fact]
    public void UnplayableVideoWarnsWithTheFileAndReturnsAtOnce()
    {
        FullScreenVideo.Decoder = null;
        Assert.Null(FullScreenVideo.Play("/videos/intro.mp4", VideoScalingMode.AspectFill));
        Assert.Contains(LogSink.Warnings, w => w.Contains("/videos/intro.mp4"));
        FullScreenVideo.Decoder = new NoDecoder();
        Assert.Null(FullScreenVideo.Play("/videos/other.mp4", VideoScalingMode.AspectFit));
        Assert.Contains(LogSink.Warnings, w => w.Contains("/videos/other.mp4") && w.Contains("unreadable"));
        Assert.False(FullScreenVideo.IsPlaying);
    }

    /// <summary>Runs only where the machine has ffmpeg; elsewhere the test is reported as skipped.</summary>
    sealed class FactWithFfmpegAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit does not run a test whose Skip is set, so the test body can rely on FindOnPath
        /// returning a decoder.
        /// </summary>
        public FactWithFfmpegAttribute() { if (FfmpegDecoder.FindOnPath() == null) Skip = "ffmpeg is not installed on this machine"; }
    }

    [FactWithFfmpeg]
    public void FfmpegVideoPlaysIntoATextureAndEnds()
    {
        var dec = FfmpegDecoder.FindOnPath()!;
        var dir = Directory.CreateTempSubdirectory("kesto-video").FullName;
        try
        {
            var file = Path.Combine(dir, "clip.mp4");
            // Half a second at 10 frames a second gives the five frames that FramesShown is
            // compared with below.
            var make = Process.Start(new ProcessStartInfo("ffmpeg", new[] { "-v", "error", "-f", "lavfi", "-i", "color=c=red:size=32x18:rate=10", "-t", "0.5", "-pix_fmt", "yuv420p", file })
            { RedirectStandardError = true, UseShellExecute = false })!;
            make.WaitForExit();
            Assert.Equal(0, make.ExitCode);
            FullScreenVideo.Decoder = dec;
            var v = FullScreenVideo.Play(file, VideoScalingMode.AspectFit)!;
            Assert.Equal((32, 18), (v.Width, v.Height));
            int finished = 0;
            v.Finished += () => finished++;
            var sw = Stopwatch.StartNew();
            // The wall-clock limit ends the loop if playback never finishes, so the test fails on
            // IsPlaying instead of hanging.
            while (v.IsPlaying && sw.Elapsed < TimeSpan.FromSeconds(10)) { World.Step(0.05f); Thread.Sleep(5); }
            Assert.False(v.IsPlaying);
            Assert.Equal(1, finished);
            Assert.Equal(5, v.FramesShown);
            // The centre pixel is compared with a tolerance because the encoding and the yuv420p
            // conversion do not keep pure red exact.
            var px = v.Frame.GetPixel32(16, 9);
            Assert.True(px.r > 200 && px.g < 60, $"red expected, got {px}");
            Assert.Null(FullScreenVideo.Current);
        }
        finally { FullScreenVideo.Decoder = null; Directory.Delete(dir, true); }
    }
}
