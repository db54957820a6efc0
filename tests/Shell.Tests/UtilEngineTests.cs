/*
 * Runs the Util helpers that act on the engine and reads the result back from the engine's own
 * objects. The scene tests need just an object or a material, while the render settings, the
 * screen capture and the resource cache are static state that the helpers and the tests share.
 */
using kesto;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

public class UtilEngineTests : ShellTest
{
    [Fact]
    public void Canvas_group_check()
    {
        var with = new SceneObject("with");
        with.AddComponent<CanvasGroup>();
        Assert.True(Util.CheckHasCanvasGroup(with));
        Assert.False(Util.CheckHasCanvasGroup(new SceneObject("without")));
    }

    [Fact]
    public void Image_material_power_and_render_settings()
    {
        var image = new SceneObject("img").AddComponent<Image>();
        image.Material = new Material("UI/Effect");
        Util.SetImageMaterialAlpha(image, 0.4f);
        Assert.Equal(0.4f, image.Material.GetFloat("_FinalPower"));

        var sky = new Material("Skybox/Cube");
        Util.SetSkyBox(sky);
        // The first four numbers are the colour and the fifth is the intensity, stored separately.
        Util.SetAmbient(0.1f, 0.2f, 0.3f, 1f, 1.5f);
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), RenderSettings.AmbientLight);
        Assert.Equal(1.5f, RenderSettings.AmbientIntensity);
    }

    [Fact]
    public void Screenshot_is_written_once_the_window_has_drawn_a_frame()
    {
        Util.CaptureScreenshot("shot.png");
        var path = Sub("persistent/shot.png");
        Assert.False(File.Exists(path));
        // The call above merely queues the request; the file appears once a frame's pixels are
        // handed over. A 2 x 2 texture at 4 bytes a pixel takes 16 bytes.
        ScreenCapture.Fulfil(new Texture2D(2, 2, new byte[16]));
        Assert.True(File.Exists(path));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
    }

    [Fact]
    public void Clear_memory_drops_the_cached_resources()
    {
        Directory.CreateDirectory(Sub("res"));
        File.WriteAllText(Sub("res/note.txt"), "hi");
        Resources.Root = Sub("res");
        var first = Resources.Load<TextAsset>("note");
        Assert.NotNull(first);
        // Getting the same object twice proves that a cache exists; without this the last
        // assertion would prove nothing.
        Assert.Same(first, Resources.Load<TextAsset>("note"));
        Util.ClearMemory();
        Assert.NotSame(first, Resources.Load<TextAsset>("note"));
    }
}
