/*
 * Saves a small UI tree as a JSON template, builds a copy from it and compares the two. The sprite
 * and font come from a bundle that is written to disk and loaded first, because the template
 * stores a reference to the bundle and not the asset data. Saving the copy must give the same
 * JSON, and the single checks after it catch values that both saves would have lost alike.
 */
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class UiTemplateTests : IoTest
{
    [Fact]
    public void A_canvas_with_an_image_and_a_text_survives_a_round_trip_through_a_bundle()
    {
        var tex = new Texture2D(8, 8);
        tex.Fill(new Color32(255, 0, 0, 255));
        var path = Path.Combine(Folder, "ui/common.dat");
        new AssetBundleWriter("ui/common.dat")
            .AddSprite("EmptyImage", Sprite.Create(tex, "EmptyImage"))
            .AddFont("Body", new byte[] { 0, 1, 0, 0 })
            .Write(path);
        var bundle = AssetBundle.LoadFromFile(path)!;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        canvas.AddComponent<Canvas>();
        var grid = canvas.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(1, 2, 3, 4);
        grid.CellSize = new Vector2(64, 32);
        var image = new SceneObject("Image");
        // The object gets its parent before its RectTransform. Replacing the plain transform must
        // keep that link, since the copy is later searched by the path Image/Label.
        image.Transform.SetParent(canvas.Transform, false);
        var ir = image.AddComponent<RectTransform>();
        // Every value differs from its neighbours, so swapped or skipped fields show up in the
        // comparison below.
        ir.AnchorMin = new Vector2(0, 0); ir.AnchorMax = new Vector2(1, 0.5f); ir.Pivot = new Vector2(0, 1);
        ir.AnchoredPosition = new Vector2(10, -20); ir.SizeDelta = new Vector2(-40, 64);
        var img = image.AddComponent<Image>();
        img.Sprite = bundle.LoadAsset<Sprite>("EmptyImage");
        img.Color = new Color(0.5f, 0.5f, 1, 0.8f);
        img.Type = ImageType.Sliced;
        var label = new SceneObject("Label");
        label.Transform.SetParent(image.Transform, false);
        label.AddComponent<RectTransform>().AnchoredPosition = new Vector2(3, 4);
        var txt = label.AddComponent<Text>();
        txt.Value = "Start";
        txt.Font = bundle.LoadAsset<Font>("Body")!;
        txt.FontSize = 28;
        txt.Alignment = TextAnchor.MiddleCenter;

        var json = Template.Save(canvas, "canvas.json");
        Assert.Contains("\"anchorMin\"", json);
        // The reference uses the name given to the bundle writer, not the path of the file on
        // disk.
        Assert.Contains("\"bundle\": \"ui/common.dat\"", json);

        var copy = Template.Instantiate(json, "canvas.json");
        // Equal text shows that loading and saving again loses nothing the template contains, and
        // that the output order is stable.
        Assert.Equal(json, Template.Save(copy, "canvas.json"));
        var cr = Assert.IsType<RectTransform>(copy.Transform.Find("Image"));
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 1), new Vector2(10, -20), new Vector2(-40, 64)),
            (cr.AnchorMin, cr.AnchorMax, cr.Pivot, cr.AnchoredPosition, cr.SizeDelta));
        // The rectangle depends on the parent's size as well as on the image's own values, so this
        // also covers the restored canvas.
        Assert.Equal(ir.Rect, cr.Rect);
        var ci = cr.GetComponent<Image>()!;
        // The same object is expected, not an equal one: the reference must resolve to the asset
        // already loaded from the bundle. The font is checked in the same way.
        Assert.Same(img.Sprite, ci.Sprite);
        Assert.Equal((new Color(0.5f, 0.5f, 1, 0.8f), ImageType.Sliced), (ci.Color, ci.Type));
        var ct = copy.Transform.Find("Image/Label")!.GetComponent<Text>()!;
        Assert.Equal(("Start", 28, TextAnchor.MiddleCenter), (ct.Value, ct.FontSize, ct.Alignment));
        Assert.Same(txt.Font, ct.Font);
        Assert.NotNull(copy.GetComponent<Canvas>());
        var g = copy.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((1, 2, 3, 4, new Vector2(64, 32)), (g.Padding.left, g.Padding.right, g.Padding.top, g.Padding.bottom, g.CellSize));
        // RectOffset is a reference type. If both grids held the same instance, changing the
        // padding of one would change the other.
        Assert.NotSame(grid.Padding, g.Padding);
    }
}
