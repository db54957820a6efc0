/*
 * Tests 2D contacts: which pairs may touch, when contact begins and ends, and which callbacks each
 * side gets. Box builds an object with a box collider, an optional body and a Recorder, which
 * turns callbacks into strings in the order they arrive. Tests place or move the objects, run
 * frames so that the physics can update its contacts, then compare the recorded events or query
 * Physics2D directly.
 */
namespace Kesto.Engine.Tests;

public class Physics2DTests : EngineTest
{
    sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Collision2D.SceneObject is the object that was met, and OtherCollider is the recorder's
        /// own collider, so the car logs "enter wall via car".
        /// </summary>
        protected override void OnCollisionEnter2D(Collision2D c) => Events.Add($"enter {c.SceneObject.Name} via {c.OtherCollider.Name}");
        protected override void OnCollisionExit2D(Collision2D c) => Events.Add($"exit {c.SceneObject.Name}");
        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add($"trigger-enter {other.Name}");
        protected override void OnTriggerExit2D(Collider2D other) => Events.Add($"trigger-exit {other.Name}");
    }

    /// <summary>
    /// Without a body type no Rigidbody2D is added and the collider is static; two such boxes never
    /// report contact with each other.
    /// </summary>
    static (SceneObject so, Recorder rec) Box(string name, float x, bool trigger = false, RigidbodyType2D? body = null)
    {
        var so = new SceneObject(name);
        so.Transform.Position = new Vector3(x, 0, 0);
        if (body != null) so.AddComponent<Rigidbody2D>().BodyType = body.Value;
        so.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        return (so, so.AddComponent<Recorder>());
    }

    [Fact]
    public void ContactBeginsAndEndsOnBothObjectsWithTheOther()
    {
        Physics2D.Gravity = Vector2.zero;
        var (car, carRec) = Box("car", -3, body: RigidbodyType2D.Kinematic);
        var (wall, wallRec) = Box("wall", 0);
        car.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0); // crosses the wall in about 1.2 s
        Frames(30); // 0.5 s: 2.5 units, touching (boxes of width 1 meet at distance 1)
        Assert.Equal(new[] { "enter wall via car" }, carRec.Events);
        Assert.Equal(new[] { "enter car via wall" }, wallRec.Events);
        // One more second brings the car to about x = -3 + 5 * 1.5 = 4.5, well past x = 1 where
        // the boxes part. Each side must have one enter and one exit, with no repeats for the
        // frames in between.
        Frames(60);
        Assert.Equal(new[] { "enter wall via car", "exit wall" }, carRec.Events);
        Assert.Equal(new[] { "enter car via wall", "exit car" }, wallRec.Events);
    }

    [Fact]
    public void TriggerFlagReportsTriggerStepsAndDisablingEndsTheContact()
    {
        // Only the zone is marked as a trigger, yet both objects get the trigger callback. The
        // centres are 0.5 apart and the boxes are 1 wide, so they overlap from the start.
        var (zone, zoneRec) = Box("zone", 0, trigger: true);
        var (ball, ballRec) = Box("ball", 0.5f, body: RigidbodyType2D.Kinematic);
        Frames(2);
        Assert.Equal(new[] { "trigger-enter ball" }, zoneRec.Events);
        Assert.Equal(new[] { "trigger-enter zone" }, ballRec.Events);
        // Nothing moves here: switching the collider off must itself end the contact and send the
        // ball its exit event.
        zone.GetComponent<BoxCollider2D>()!.Enabled = false;
        Frames(2);
        Assert.Equal(new[] { "trigger-enter zone", "trigger-exit zone" }, ballRec.Events);
    }

    [Fact]
    public void StaticPairsAndCollidersOfOneBodyNeverTouch()
    {
        // Boxes a and b overlap but neither has a body. The circles c1 and c2 share a centre but
        // belong to the same parent body, which is moved to x = 10 so that it cannot meet the
        // boxes.
        var (a, aRec) = Box("a", 0);
        var (b, bRec) = Box("b", 0.2f);
        var body = new SceneObject("body");
        body.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var c1 = new SceneObject("c1"); c1.Transform.SetParent(body.Transform); c1.AddComponent<CircleCollider2D>();
        var c2 = new SceneObject("c2"); c2.Transform.SetParent(body.Transform); c2.AddComponent<CircleCollider2D>();
        body.Transform.Position = new Vector3(10, 0, 0);
        Frames(3);
        Assert.Empty(aRec.Events);
        Assert.Empty(bRec.Events);
        Assert.Equal(0, Physics2D.ContactCount);
    }

    /// <summary>
    /// In the third case the nearest box corner is (0.5, 0.5), and the distance to it is sqrt(0.4²
    /// + 0.4²) = 0.57, more than the radius 0.5. Comparing bounding boxes alone would wrongly
    /// report a touch.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, true)]   // circle (r 0.5) reaches into the box (half width 0.5)
    [InlineData(1.1f, 0f, false)]
    [InlineData(0.9f, 0.9f, false)] // near the corner, outside the rounded reach
    public void CircleMeetsBox(float x, float y, bool touches)
    {
        var box = new SceneObject("box"); box.AddComponent<BoxCollider2D>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(x, y, 0);
        ball.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var c = ball.AddComponent<CircleCollider2D>();
        Frames(2);
        Assert.Equal(touches, Physics2D.IsTouching(c, box.GetComponent<BoxCollider2D>()!));
    }
}
