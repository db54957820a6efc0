/*
 * Opens one window and calls Measure twice, first with the small scene and then with ten times as
 * many elements, printing both rates and their ratio. Each call resets the world and makes its own
 * Loop from the shared settings, so the first scene does not weigh on the second. Place creates
 * each element under the canvas. The program returns 3 when no window can be opened.
 */
using System.Diagnostics;
using Kesto.Engine;
using Kesto.Engine.Desktop;
using Kesto.Engine.UI;

// Frames per second of the desktop renderer with 2 000 images and 500 texts on screen against 200 images and
// 50 texts, measured in one run under the same window. Run under xvfb-run -a where there is no display.
const int Width = 540, Height = 960;
var settings = new WindowSettings { Width = Width, Height = Height, FrameRate = 0, Resizable = false, Title = "kesto bench" };
if (!Window.Open(settings)) { Console.Error.WriteLine(Window.NoDisplayMessage); return 3; }

double Measure(int images, int texts)
{
    World.Reset();
    Screen.SetSize(Width, Height);
    using var loop = new Loop(settings);
    var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    var picture = new Texture2D(8, 8);
    picture.Fill(new Color32(200, 120, 60, 255));
    var sprite = Sprite.Create(picture);
    // A fixed seed repeats the same positions and colours on each run, so runs stay comparable.
    var rng = new Random(7);
    for (int i = 0; i < images; i++)
    {
        var img = Place<Image>(canvas, $"Image{i}", rng.Next(0, Width - 40), rng.Next(0, Height - 40), 40, 40);
        // Images alternate between the shared sprite and none, so both cases are drawn.
        img.Sprite = i % 2 == 0 ? sprite : null;
        img.Color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1f);
    }
    for (int i = 0; i < texts; i++)
    {
        var t = Place<Text>(canvas, $"Text{i}", rng.Next(0, Width - 160), rng.Next(0, Height - 30), 160, 30);
        t.FontSize = 16;
        t.Color = Color.white;
        t.Value = i % 3 == 0 ? $"请求超时 {i}" : $"Item {i} 小时";
    }
    for (int i = 0; i < 30; i++) loop.Frame(1f / 60f); // warm up: uploads, glyph atlases, layouts
    int frames = 0;
    var sw = Stopwatch.StartNew();
    // Both conditions must be met: at 5 frames a second, 3 s would give only 15 frames, so the
    // loop goes on to 30, about 6 s.
    while (sw.Elapsed.TotalSeconds < 3.0 || frames < 30) { loop.Frame(1f / 60f); frames++; }
    return frames / sw.Elapsed.TotalSeconds;
}

static T Place<T>(Canvas canvas, string name, float x, float y, float w, float h) where T : Component
{
    var so = new SceneObject(name);
    var rt = so.AddComponent<RectTransform>();
    so.Transform.SetParent(canvas.Transform, false);
    rt.Set(Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(x, y), new Vector2(w, h));
    return so.AddComponent<T>();
}

double small = Measure(200, 50);
double large = Measure(2000, 500);
Window.Close();
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"fps-2000: {large:F1}"));
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"fps-200: {small:F1}"));
// Frame time is the inverse of the rate, so small over large is the slowdown: 120 against 30
// frames a second gives 4.00.
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame-time-ratio-2000-200: {small / large:F2}"));
return 0;
