namespace Kesto.Engine;

/// <summary>The 2D contact model. Each physics step moves the bodies, then finds the overlapping collider pairs and
/// reports the pairs that began or ended touching to the behaviours of both objects (the collider's object, and the
/// body's object when that is another one). At least one collider of a pair must belong to a simulated body that is
/// not static; colliders of one body never touch each other.</summary>
public static class Physics2D
{
    static readonly List<Collider2D> colliders = new();
    static readonly List<Rigidbody2D> bodies = new();
    static Dictionary<(int, int), (Collider2D a, Collider2D b)> touching = new(), next = new();
    static readonly FrameService service = new(FramePhase.Physics, Step, Reset);

    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Pairs touching since the last physics step.</summary>
    public static int ContactCount => touching.Count;

    /// <summary>The first enabled collider containing the world point, or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        foreach (var c in colliders) if (c.OverlapPoint(point)) return c;
        return null;
    }

    /// <summary>Whether the two colliders touch as of the last physics step.</summary>
    public static bool IsTouching(Collider2D a, Collider2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return touching.ContainsKey(Key(a, b));
    }

    internal static void AddBody(Rigidbody2D b) { service.Ensure(); bodies.Add(b); }
    internal static void RemoveBody(Rigidbody2D b) => bodies.Remove(b);
    internal static void AddCollider(Collider2D c) { service.Ensure(); if (!colliders.Contains(c)) colliders.Add(c); }
    internal static void RemoveCollider(Collider2D c) => colliders.Remove(c);

    /// <summary>One physics step: move, then report contacts that began and ended.</summary>
    internal static void Step()
    {
        float dt = Time.FixedDeltaTime;
        foreach (var b in bodies.ToArray())
            if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy) b.Integrate(dt);

        next.Clear();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                Collider2D a = colliders[i], b = colliders[j];
                if (!CanTouch(a, b) || !Collider2D.Overlap(a, b)) continue;
                next[Key(a, b)] = (a, b);
            }
        (touching, next) = (next, touching);

        // Ends first, so an object that left one zone and entered another hears it in that order.
        foreach (var (key, pair) in next)
            if (!touching.ContainsKey(key)) Report(pair.a, pair.b, begin: false);
        foreach (var (key, pair) in touching)
            if (!next.ContainsKey(key)) Report(pair.a, pair.b, begin: true);
    }

    static bool CanTouch(Collider2D a, Collider2D b)
    {
        var ra = a.AttachedRigidbody; var rb = b.AttachedRigidbody;
        if (ra != null && ReferenceEquals(ra, rb)) return false;
        if (ra != null && !ra.Simulated || rb != null && !rb.Simulated) return false;
        return Moves(ra) || Moves(rb);
    }

    static bool Moves(Rigidbody2D? r) => r != null && r.BodyType != RigidbodyType2D.Static;

    static (int, int) Key(Collider2D a, Collider2D b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    static void Report(Collider2D a, Collider2D b, bool begin)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        Deliver(a, b, trigger, begin);
        Deliver(b, a, trigger, begin);
    }

    /// <summary>Tells the behaviours of <paramref name="own"/>'s object (and of its body's object) about <paramref name="other"/>.</summary>
    static void Deliver(Collider2D own, Collider2D other, bool trigger, bool begin)
    {
        if (own.IsDestroyed || other.IsDestroyed) return;
        var collision = trigger ? null : new Collision2D(other, own);
        var body = own.AttachedRigidbody;
        SendTo(own.SceneObject, other, collision, trigger, begin);
        if (body != null && !ReferenceEquals(body.SceneObject, own.SceneObject)) SendTo(body.SceneObject, other, collision, trigger, begin);
    }

    static void SendTo(SceneObject so, Collider2D other, Collision2D? collision, bool trigger, bool begin)
    {
        var step = trigger ? (begin ? Steps.OnTriggerEnter2D : Steps.OnTriggerExit2D) : (begin ? Steps.OnCollisionEnter2D : Steps.OnCollisionExit2D);
        foreach (var c in so.components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed || (b.steps & step) == 0) continue;
            try
            {
                switch (step)
                {
                    case Steps.OnTriggerEnter2D: b.CallOnTriggerEnter2D(other); break;
                    case Steps.OnTriggerExit2D: b.CallOnTriggerExit2D(other); break;
                    case Steps.OnCollisionEnter2D: b.CallOnCollisionEnter2D(collision!); break;
                    default: b.CallOnCollisionExit2D(collision!); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{step} on {so.Name}"); }
        }
    }

    static void Reset()
    {
        colliders.Clear(); bodies.Clear(); touching.Clear(); next.Clear();
        Gravity = new Vector2(0f, -9.81f);
    }
}
