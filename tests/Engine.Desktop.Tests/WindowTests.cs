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

    [WindowFact]
    public void The_showcase_dialog_is_masked_to_its_panel_and_covers_the_screen()
    {
        Screen.SetSize(Width, Height);
        var scene = Showcase.Build();
        scene.OpenDialog();
        Frame();
        var shot = Frame();
        // The window is smaller than the design: the scaler shrinks it, the places stay measured from the top-left.
        float k = scene.Canvas.ScaleFactor;
        Assert.InRange(k, 0.3f, 0.5f);
        var panel = Showcase.DialogRect;
        int bandY = (int)((panel.y + 20) * k);
        int inside = (int)((panel.x + 8) * k);
        int outside = (int)((panel.x - 20) * k);
        var band = At(shot, inside, bandY);
        var beyond = At(shot, outside, bandY);
        Assert.True(band.r > 200 && band.g > 120, $"the band inside the panel is drawn: {band}");
        Assert.True(beyond.r < 60, $"the band beyond the panel is cut off: {beyond}");
    }
}
