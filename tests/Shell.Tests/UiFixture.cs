using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>A 1000 × 1000 overlay canvas with a raycaster and an event system; the canvas centre is the screen point
/// (500, 500). Frames run at 60 per second unless said.</summary>
public abstract class UiFixture : ShellTest
{
    protected readonly Canvas canvas;
    protected readonly EventSystem es;

    protected UiFixture()
    {
        Screen.SetSize(1000, 1000);
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        es = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    protected static RectTransform Ui(string name, Transform? parent, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A raycast target box carrying <typeparamref name="T"/>.</summary>
    protected T Widget<T>(string name, float x = 0, float y = 0, float w = 200, float h = 100) where T : Component
    {
        var rt = Ui(name, canvas.Transform, x, y, w, h);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<T>();
    }

    protected static void Frames(int n, float dt = 1f / 60f) => World.Run(n, dt);

    protected void Down(float x = 500, float y = 500) { es.PointerDown(new Vector2(x, y)); Frames(1); }
    protected void Up(float x = 500, float y = 500) { es.PointerUp(new Vector2(x, y)); Frames(1); }
    protected void Move(float x, float y) { es.PointerMove(new Vector2(x, y)); Frames(1); }
    protected void Tap(float x = 500, float y = 500) { es.PointerDown(new Vector2(x, y)); es.PointerUp(new Vector2(x, y)); Frames(1); }

    /// <summary>A press, moves in steps to the end point (a drag), and a release there.</summary>
    protected void DragBy(Vector2 from, Vector2 by, int steps = 10)
    {
        es.PointerDown(from);
        Frames(1);
        for (int i = 1; i <= steps; i++) { es.PointerMove(from + by * (i / (float)steps)); Frames(1); }
        es.PointerUp(from + by);
        Frames(1);
    }
}
