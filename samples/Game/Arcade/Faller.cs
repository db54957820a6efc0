using Kesto.Engine;
using Kesto.Engine.UI;

public enum FallerKind { Star, Dust, Meteor, Comet }

/// <summary>A pooled piece in play on the field, kept in one of the game's lists of live pieces.</summary>
public abstract class FieldPiece : MonoBehaviour
{
    /// <summary>Where the game keeps it in its list; below 0 when it is not in play.</summary>
    public int Slot;

    /// <summary>Takes <paramref name="piece"/> out of <paramref name="live"/>, the last piece filling its place; false
    /// when it was not in play.</summary>
    public static bool Remove<T>(System.Collections.Generic.List<T> live, T piece) where T : FieldPiece
    {
        int slot = piece.Slot;
        if (slot < 0) return false;
        int last = live.Count - 1;
        var moved = live[last];
        live[slot] = moved;
        moved.Slot = slot;
        live.RemoveAt(last);
        piece.Slot = -1;
        return true;
    }
}

/// <summary>One falling thing of the star catcher, a behaviour of its own on a pooled picture: it falls and sways,
/// and near the catcher it turns its contact shape on and asks the engine's 2D contacts whether it was caught.</summary>
public class Faller : FieldPiece
{
    public FallerKind Kind;
    // Place and speed are kept as numbers and the vector maths runs on locals: in the interpreter today a host vector
    // read whole from a field shares its storage with the reader, and a later store elsewhere can change the field.
    float px, py, vx, vy;
    public float Phase;
    public float Sway;
    public float Spin;

    StarCatcher? game;
    RectTransform? rect;
    Image? image;
    CircleCollider2D? shape;

    /// <summary>The first time the pool hands this picture out: the parts it drives.</summary>
    public void Bind(StarCatcher owner)
    {
        game = owner;
        rect = (RectTransform)Transform;
        image = SceneObject.GetComponent<Image>();
        shape = SceneObject.GetComponent<CircleCollider2D>() ?? SceneObject.AddComponent<CircleCollider2D>();
        shape.IsTrigger = true;
        shape.Enabled = false;
    }

    public CircleCollider2D Shape => shape!;
    public Vector2 Position => new Vector2(px, py);
    public Vector2 Velocity => new Vector2(vx, vy);

    /// <summary>Readies it for another fall.</summary>
    public void Launch(StarCatcher owner, FallerKind kind, Vector2 at, Vector2 velocity, float sway, float size, Color color)
    {
        if (shape == null) Bind(owner);
        game = owner;
        Kind = kind;
        px = at.x; py = at.y;
        vx = velocity.x; vy = velocity.y;
        Phase = at.x * 0.01f;
        Sway = sway;
        Spin = kind == FallerKind.Meteor ? 3f : 1.7f;
        shape!.Enabled = false;
        // The shape is half the picture: the glow round a star is not the star.
        shape.Radius = 0.25f;
        var picture = kind == FallerKind.Star || kind == FallerKind.Comet ? owner.StarPicture : owner.SparkPicture;
        if (image!.Sprite != picture) image.Sprite = picture;
        rect!.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = at;
        rect.LocalEulerAngles = Vector3.zero;
        image!.Color = color;
    }

    protected override void Update()
    {
        var g = game;
        if (g == null || Slot < 0 || g.Halted) return;
        float dt = g.Step;
        // Kept as numbers, worked as vectors: see the note on the fields.
        var velocity = new Vector2(vx, vy) + new Vector2(0f, g.GravityY) * dt;
        var position = new Vector2(px, py) + velocity * dt;
        vx = velocity.x; vy = velocity.y;
        px = position.x; py = position.y;
        Phase += Spin * dt;
        var drift = new Vector2(Mathf.Sin(Phase) * Sway, 0f);
        rect!.AnchoredPosition = position + drift;
        if (Kind == FallerKind.Meteor) rect.LocalEulerAngles = new Vector3(0f, 0f, Phase * 40f);
        if (!shape!.Enabled)
        {
            if (py < g.BandTop) shape.Enabled = true;
        }
        else if (Physics2D.IsTouching(shape, g.CatcherShape))
        {
            g.Catch(this);
            return;
        }
        if (py < -60f) g.Miss(this);
    }
}

/// <summary>A spark thrown off by a catch: it flies, slows, shrinks and goes back to its pool.</summary>
public class Spark : FieldPiece
{
    float px, py, vx, vy;
    public float Life;

    StarCatcher? game;
    RectTransform? rect;
    Image? image;
    Color tint;

    public void Launch(StarCatcher owner, Vector2 at, Vector2 velocity, Color color)
    {
        game = owner;
        rect ??= (RectTransform)Transform;
        image ??= SceneObject.GetComponent<Image>();
        px = at.x; py = at.y;
        vx = velocity.x; vy = velocity.y;
        Life = 1f;
        tint = color;
        rect.AnchoredPosition = at;
        rect.LocalScale = Vector3.one;
        image!.Color = color;
    }

    protected override void Update()
    {
        var g = game;
        if (g == null || Slot < 0 || g.Halted) return;
        float dt = g.Step;
        Life -= dt * 1.8f;
        if (Life <= 0f)
        {
            g.Expire(this);
            return;
        }
        var velocity = new Vector2(vx, vy) * (1f - 2.5f * dt) + new Vector2(0f, g.GravityY) * dt;
        var position = new Vector2(px, py) + velocity * dt;
        vx = velocity.x; vy = velocity.y;
        px = position.x; py = position.y;
        rect!.AnchoredPosition = position;
        rect.LocalScale = Vector3.one * (0.4f + 0.6f * Life);
        image!.Color = new Color(tint.r, tint.g, tint.b, Life);
    }
}
