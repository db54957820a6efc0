using System.Linq;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The star area: a lake at night. The scene's star effect lights its stars a second after it opens; the
/// game makes each star twinkle with a behaviour of its own.</summary>
public class StarLogic : GameFlow
{
    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        var stars = owner!.Transform.Find("Stars")!;
        var all = Enumerable.Range(0, stars.ChildCount).Select(i => stars.GetChild(i)).ToArray();
        var effect = owner.GetComponent<StarrySecene>();
        if (effect != null) effect.paticles = all;
        foreach (var (star, i) in all.Select((s, i) => (s, i)))
        {
            var twinkle = star.SceneObject.AddComponent<Twinkle>();
            twinkle.phase = i * 0.7f;
        }
        var caption = Find<Text>("Caption");
        caption.Value = "湖面倒映着星空 · The lake holds the sky";
        caption.Color = new Color(0.86f, 0.9f, 1f, 0f);
        caption.TweenFade(1f, 1.2f).SetDelay(0.5f);
        Find<Button>("Back").OnClick.AddListener(() => Scenes.Enter(Scenes.Main));
        // Back (Escape) leaves the lake as its button does, when no panel is open over it.
        BackKey.Handle(owner, () => Scenes.Enter(Scenes.Main));
        var canvas = (RectTransform)owner.Transform;
        ArcadeUi.Button(canvas, "Play", new Vector2(0.5f, 0f), new Vector2(0f, 900f), new Vector2(620f, 140f), "摘星 Star catcher", new Color(0.85f, 0.55f, 0.15f, 1f), Play);
    }

    /// <summary>Starts a run of the star catcher over the lake with <see cref="StarCatcher.Next"/>'s set-up.</summary>
    public void Play()
    {
        if (StarCatcher.Current != null) return;
        ShowLake(false);
        StarCatcher.Open(owner!.Transform, StarCatcher.Next).Closed = () => ShowLake(true);
    }

    // While a run is on, the lake's own title, caption and buttons make way for the game's.
    void ShowLake(bool shown)
    {
        if (owner == null || owner.IsDestroyed) return;
        foreach (var part in LakeParts) owner.Transform.Find(part)?.SceneObject.SetActive(shown);
    }

    static readonly string[] LakeParts = { "Title", "Caption", "Back", "Play" };

    public override void OnStart() => Scenes.Entered(Scenes.Star);
}

/// <summary>A script behaviour: a star that slowly pulses.</summary>
public class Twinkle : MonoBehaviour
{
    public float phase;
    public float speed = 2.4f;

    protected override void Update()
    {
        phase += Time.DeltaTime * speed;
        float s = 0.8f + 0.25f * Mathf.Sin(phase);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
