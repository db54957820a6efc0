/*
 * Resizes a real window and checks, from screen values and from pixels read back out of drawn
 * frames, that the canvas and the showcase layout follow. The showcase tests turn design units
 * into window pixels by multiplying by the scale k and adding the left or top band, then compare
 * colours there. The tests that resize put the old size back in a finally block, since positions
 * elsewhere are worked out from Width and Height.
 */
using Kesto.Engine;
using Kesto.Engine.Desktop;
using Kesto.Engine.UI;

namespace Kesto.Engine.Desktop.Tests;

public class WindowTests : WindowTest
{
    [WindowFact]
    public void A_resized_window_becomes_the_screen_size_and_the_canvas_follows()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        int changes = 0;
        Screen.SizeChanged += () => changes++;
        try
        {
            Raylib_cs.Raylib.SetWindowSize(300, 200);
            // The new size may take several frames to reach Screen. The limit of 20 makes a resize
            // that never arrives fail at the assertion below rather than loop for ever.
            for (int i = 0; i < 20 && Screen.Width != 300; i++) Frame();
            Frame();
            Assert.Equal((300, 200), (Screen.Width, Screen.Height));
            Assert.True(changes >= 1);
            Assert.Equal(new Vector2(300, 200), canvas.RectTransform.Rect.size);
            var shot = Frame();
            Assert.Equal((300, 200), (shot.Width, shot.Height));
        }
        finally
        {
            Raylib_cs.Raylib.SetWindowSize(Width, Height);
            for (int i = 0; i < 20 && Screen.Width != Width; i++) Frame();
        }
    }

    [WindowTheory]
    [InlineData(400, 300)]  // wider than the design: bands left and right
    [InlineData(200, 400)]  // taller: bands above and below
    public void A_resized_window_keeps_the_design_whole_and_centred(int width, int height)
    {
        var scene = Showcase.Build();
        try
        {
            Window.Resize(width, height);
            for (int i = 0; i < 20 && (Screen.Width, Screen.Height) != (width, height); i++) Frame();
            Assert.Equal((width, height), (Screen.Width, Screen.Height));
            var shot = Frame();
            // The 540 x 960 design fits the window (the smaller of the two ratios) and sits in its middle.
            float k = MathF.Min(width / 540f, height / 960f);
            Assert.Equal(k, scene.Canvas.ScaleFactor, 3);
            // At 400 x 300, k is min(0.741, 0.3125) = 0.3125, so left is (400 - 168.75) / 2 =
            // 115.6 and top is 0. At 200 x 400, k is 0.370, left is 0 and top is about 22.
            float left = (width - 540 * k) / 2, top = (height - 960 * k) / 2;
            var bar = Showcase.BarRect;
            int y = (int)(top + (bar.y + bar.height / 2) * k);
            Near(Showcase.BarFillColor, At(shot, (int)(left + (bar.x + 3) * k), y));   // the bar's filled start
            Near(Showcase.BarBackColor, At(shot, (int)(left + (bar.xMax - 3) * k), y)); // and its empty end
            // The title's drawn pixels lie evenly about the window's centre line: the layout is centred.
            var title = Showcase.TitleRect;
            // These start values make the check below fail if no title pixel is found, because
            // maxX stays at -1.
            int minX = int.MaxValue, maxX = -1;
            for (int ty = (int)(top + title.y * k); ty < (int)(top + title.yMax * k); ty++)
                for (int tx = 0; tx < width; tx++)
                    if (Distance(At(shot, tx, ty), Showcase.BackgroundColor) > 60) { minX = Math.Min(minX, tx); maxX = Math.Max(maxX, tx); }
            Assert.True(maxX > minX, "the title is drawn");
            Assert.InRange((minX + maxX) / 2f, width / 2f - 3, width / 2f + 3);
            // Outside the design there is only the background.
            Near(Showcase.BackgroundColor, At(shot, 1, 1));
            // Opposite corners serve both cases: they fall in the left and right bands of the wide
            // window and in the upper and lower bands of the tall one.
            Near(Showcase.BackgroundColor, At(shot, width - 2, height - 2));
        }
        finally
        {
            Window.Resize(Width, Height);
            for (int i = 0; i < 20 && Screen.Width != Width; i++) Frame();
        }
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>
    /// The tolerance is the sum over red, green and blue, so being off by 3, 3 and 2 passes while
    /// 3, 3 and 3 fails. Alpha is not compared.
    /// </summary>
    static void Near(Color32 expected, Color32 actual) => Assert.True(Distance(expected, actual) <= 8, $"expected {expected}, got {actual}");

    [WindowFact]
    public void The_showcase_dialog_is_masked_to_its_panel_and_covers_the_screen()
    {
        Screen.SetSize(Width, Height);
        var scene = Showcase.Build();
        scene.OpenDialog();
        Frame();
        var shot = Frame();
        // The window (3:4) is wider than the 9:16 design: the design fits its height and is centred across it.
        float k = scene.Canvas.ScaleFactor;
        Assert.Equal(Height / 960f, k, 3);
        float left = (Width - 540 * k) / 2;
        var panel = Showcase.DialogRect;
        // No top offset is added, because the design fills the window's height here.
        int bandY = (int)((panel.y + 20) * k);
        int inside = (int)(left + (panel.x + 8) * k);
        int outside = (int)(left + (panel.x - 20) * k);
        var band = At(shot, inside, bandY);
        var beyond = At(shot, outside, bandY);
        Assert.True(band.r > 200 && band.g > 120, $"the band inside the panel is drawn: {band}");
        Assert.True(beyond.r < 60, $"the band beyond the panel is cut off: {beyond}");
    }
}
