using Kesto.Engine;
using Kesto.Engine.UI;

namespace Kesto.Engine.Desktop.Tests;

/// <summary>The water surface in a real window: over wide vertical stripes, the water's lower half of the window
/// shows the stripes moved as the engine's wave says, and moving with game time.</summary>
public class WaterTests : WindowTest
{
    const int Period = 16; // 8 dark, 8 light pixels

    WaterSurface Scene()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var stripes = new Texture2D(Width, 1) { Filter = FilterMode.Point };
        for (int x = 0; x < Width; x++) stripes.SetPixel32(x, 0, x % Period < Period / 2 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255));
        stripes.Apply();
        Add(canvas, "Behind", 0, 0, Width, Height).Sprite = Sprite.Create(stripes, "Stripes");
        var water = Add(canvas, "WaterProNighttime", 0, 0, Width, Height / 2f);
        var surface = water.SceneObject.AddComponent<WaterSurface>();
        surface.Strength = 0.05f;     // 12 pixels across this window, so the shift is plain to see
        surface.PictureOpacity = 0f;  // only what the water shows
        surface.DisablePixelLights = true;
        return surface;
    }

    static Image Add(Component parent, string name, float x, float y, float w, float h)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent.Transform, false);
        rt.Set(Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(x, y), new Vector2(w, h));
        return so.AddComponent<Image>();
    }

    static bool Light(float x) => ((int)MathF.Floor(x) % Period + Period) % Period >= Period / 2;
    static float EdgeDistance(float x) { float m = ((x % (Period / 2f)) + Period / 2f) % (Period / 2f); return MathF.Min(m, Period / 2f - m); }

    [WindowFact]
    public void The_water_shows_what_lies_behind_it_moved_by_the_engines_wave()
    {
        var water = Scene();
        var shot = Frame();
        Assert.Equal(1, Loop.Renderer.DrawnWater);
        float phase = water.Phase;
        int checkedPixels = 0, moved = 0;
        for (int y = Height / 2 + 4; y < Height - 4; y += 7)          // window rows from the top: the water's half
            for (int x = 4; x < Width - 4; x += 3)
            {
                float u = (x + 0.5f) / Width, v = 1f - (y - Height / 2 + 0.5f) / (Height / 2f);
                var s = water.Source(u, v, phase);
                float sx = s.x * Width;
                if (EdgeDistance(sx) < 2f) continue;                  // too near an edge to tell
                checkedPixels++;
                var c = At(shot, x, y);
                if (Light(sx)) Assert.True(c.r > 150 && c.b > 200, $"({x},{y}) should show light stripe through the water, got {c}");
                else Assert.True(c.r < 60, $"({x},{y}) should show a dark stripe through the water, got {c}");
                if (Light(sx) != Light(x + 0.5f)) moved++;
            }
        Assert.True(checkedPixels > 300, $"only {checkedPixels} pixels checked");
        Assert.True(moved > checkedPixels / 10, $"only {moved} of {checkedPixels} pixels show another stripe than straight behind");
        // Above the water the stripes are as drawn.
        for (int x = 2; x < Width; x += 5)
            if (EdgeDistance(x + 0.5f) >= 1f) Assert.Equal(Light(x + 0.5f), At(shot, x, 10).r > 128);
    }

    [WindowFact]
    public void The_water_moves_with_game_time_and_a_small_picture_softens_it()
    {
        var water = Scene();
        var first = Frame();
        var second = Frame(0.4f);
        int differ = 0;
        for (int y = Height / 2 + 2; y < Height; y += 3)
            for (int x = 0; x < Width; x += 2)
                if (Math.Abs(At(first, x, y).r - At(second, x, y).r) > 100) differ++;
        Assert.True(differ > 200, $"only {differ} pixels changed between frames 0.4 s apart");

        water.TextureSize = 16;  // a 16-pixel-wide picture of 15 stripes: what shows is grey, not black and white
        var soft = Frame();
        int grey = 0, all = 0;
        for (int x = 0; x < Width; x++, all++) { var r = At(soft, x, Height * 3 / 4).r; if (r is > 50 and < 170) grey++; }
        Assert.True(grey > all / 2, $"only {grey} of {all} pixels are grey with a 16-pixel picture");
    }
}
