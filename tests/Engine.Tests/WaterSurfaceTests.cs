/*
 * Checks a water surface through its sampling functions, without drawing anything. Source maps a
 * point and a wave phase to the place the picture is read from, and Glint gives the highlight at a
 * point; both take the phase as an argument, so they need no frames. Phase itself moves when
 * World.Run steps the game, which is why the second test reads it before and after running.
 */
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class WaterSurfaceTests : EngineTest
{
    [Fact]
    public void A_refractive_surface_never_takes_its_picture_from_the_clipped_band_and_a_reflective_one_mirrors_above()
    {
        var water = new SceneObject("Water").AddComponent<WaterSurface>();
        water.Strength = 0.05f;
        // Strength sets how far the wave may push a sample, so the sweep tries many phases and
        // heights to catch the worst push at both edges of the allowed range.
        for (float phase = 0; phase < 7; phase += 0.5f)
            for (float v = 0; v <= 1f; v += 0.05f)
                Assert.InRange(water.Source(0.5f, v, phase).y, 0f, 1f - water.ClipPlaneOffset);
        water.Mode = WaterMode.Reflective;
        var near = water.Source(0.5f, 1f, 0f);   // the surface line shows what is just above the clipped band
        var far = water.Source(0.5f, 0f, 0f);    // the bottom shows what lies one height above that
        // The tolerance of 0.05 equals the Strength set above, leaving room for the wave's shift
        // around the expected line.
        Assert.InRange(near.y, 1f + water.ClipPlaneOffset - 0.05f, 1f + water.ClipPlaneOffset + 0.05f);
        Assert.InRange(far.y, 2f + water.ClipPlaneOffset - 0.05f, 2f + water.ClipPlaneOffset + 0.05f);
        water.Mode = WaterMode.Simple;
        Assert.Equal(new Vector2(0.25f, 0.75f), water.Source(0.25f, 0.75f, 3f));
    }

    [Fact]
    public void Glints_need_pixel_lights_and_the_wave_follows_game_time()
    {
        var water = new SceneObject("Water").AddComponent<WaterSurface>();
        float lit = 0;
        // Takes the brightest of about a hundred points, since a single point may lie between
        // glints.
        for (float u = 0; u < 1; u += 0.01f) lit = MathF.Max(lit, water.Glint(u, 0.5f, 1f));
        Assert.True(lit > 0.1f);
        water.DisablePixelLights = true;
        for (float u = 0; u < 1; u += 0.01f) Assert.Equal(0f, water.Glint(u, 0.5f, 1f));

        Assert.Equal(0f, water.Phase);
        World.Run(10, 0.1f);
        // Ten steps of 0.1 make one second of game time; comparing four decimals absorbs the
        // rounding of the float sums.
        Assert.Equal(water.WaveSpeed * 1f, water.Phase, 4);
        Time.TimeScale = 0f;      // paused: the water holds still
        World.Run(10, 0.1f);
        Assert.Equal(water.WaveSpeed * 1f, water.Phase, 4);
        water.TextureSize = 1;  // below the least picture the window can take
        Assert.Equal(16, water.TextureSize);
    }
}
