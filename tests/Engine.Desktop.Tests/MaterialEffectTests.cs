using Kesto.Engine;
using Kesto.Engine.UI;

namespace Kesto.Engine.Desktop.Tests;

/// <summary>The effect shaders' properties the window draws: a world clip rectangle and a fade.</summary>
public class MaterialEffectTests : WindowTest
{
    static Image Box(Canvas canvas, Material material)
    {
        var so = new SceneObject("Box");
        var rt = so.AddComponent<RectTransform>();
        so.Transform.SetParent(canvas.Transform, false);
        rt.Set(Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(20, 20), new Vector2(100, 100));
        var img = so.AddComponent<Image>();
        img.Color = new Color32(255, 255, 255, 255);
        img.Material = material;
        return img;
    }

    [WindowFact]
    public void A_clip_rectangle_cuts_the_graphic_and_a_fade_dims_it()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var mat = new Material("Particles/Clip");
        Box(canvas, mat);
        // Window y counts from the top: the box covers x 20..120, y 200..300.
        Assert.True(At(Frame(), 100, 250).r > 240);

        mat.SetVector("_ClipRect", new Vector4(0, 0, 60, 320));
        Assert.True(At(Frame(), 100, 250).r > 240);         // not used until "_UseClipRect" is 1
        mat.SetFloat("_UseClipRect", 1f);
        var shot = Frame();
        Assert.True(At(shot, 40, 250).r > 240);
        Assert.True(At(shot, 100, 250).r < 10);

        mat.SetFloat("_UseClipRect", 0f);
        mat.SetFloat("_RGBA_Div_Fade_1", 0.5f);
        Assert.InRange(At(Frame(), 100, 250).r, 110, 145);
        mat.SetFloat("_RGBA_Div_Fade_1", 0f);
        Assert.True(At(Frame(), 100, 250).r < 10);
    }
}
