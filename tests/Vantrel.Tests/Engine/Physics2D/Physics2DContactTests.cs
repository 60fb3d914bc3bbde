/*
 * Runs small physics scenes through a headless frame loop and checks which trigger and collision
 * messages a scene object receives, and in what order. Each test builds boxes, gives some of them
 * a body, attaches a Contacts recorder, advances whole frames and then compares the recorded list.
 * Comparing the full list also catches repeated, missing or misordered messages.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Physics2D;
using Vantrel.Engine.Scene;

namespace Vantrel.Tests.Engine.Physics2D;

public class Physics2DContactTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own loop and
    /// Dispose shuts it down afterwards.
    /// </summary>
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();

    public void Dispose() => _loop.Shutdown();

    /// <summary>
    /// Writes down each message with the name of the other object, so a recorder on the ball that
    /// hits the ground logs "collision+ground".
    /// </summary>
    private sealed class Contacts : Behaviour
    {
        public readonly List<string> seen = new();

        protected override void OnTriggerEnter2D(Collider2D other) => seen.Add("trigger+" + other.name);
        protected override void OnTriggerExit2D(Collider2D other) => seen.Add("trigger-" + other.name);
        protected override void OnCollisionEnter2D(Collision2D c) => seen.Add("collision+" + c.sceneObject.name);
        protected override void OnCollisionExit2D(Collision2D c) => seen.Add("collision-" + c.sceneObject.name);
    }

    /// <summary>
    /// The position is the centre of the box and size is its full extent, so the edges lie half a
    /// size away on each side.
    /// </summary>
    private static SceneObject Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at.x, at.y, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    private static Rigidbody2D Body(SceneObject o, RigidbodyType2D type, Vector2 velocity = default)
    {
        var body = o.AddComponent<Rigidbody2D>();
        body.bodyType = type;
        body.velocity = velocity;
        return body;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.RunFrame();
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_and_exits_once_without_being_pushed()
    {
        Box("zone", new Vector2(0, 0), new Vector2(1, 1), trigger: true);
        var mover = Box("mover", new Vector2(-3, 0), new Vector2(0.5f, 0.5f));
        // The half sizes are 0.5 and 0.25, so the boxes overlap while x is between -0.75 and 0.75.
        // From -3 at speed 5 that is from 0.45 to 0.75 seconds, and passing x = 3 takes 1.2
        // seconds, which the frames below have to cover.
        var body = Body(mover, RigidbodyType2D.Kinematic, new Vector2(5, 0));
        var seen = mover.AddComponent<Contacts>().seen;

        Frames(120);

        Assert.Equal(new[] { "trigger+zone", "trigger-zone" }, seen);
        Assert.True(mover.transform.position.x > 3f);
        // The speed is unchanged, so the trigger neither slowed nor deflected the body.
        Assert.Equal(5f, body.velocity.x);
    }

    [Fact]
    public void A_dynamic_body_falls_through_a_trigger_and_comes_to_rest_on_a_static_box()
    {
        // The cloud spans y 0.75 to 1.25, wholly above the resting ball, whose top is near 0. The
        // ball must therefore have left it before landing.
        Box("cloud", new Vector2(0, 1), new Vector2(4, 0.5f), trigger: true);
        Box("ground", new Vector2(0, -1), new Vector2(4, 1));
        var ball = Box("ball", new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        var body = Body(ball, RigidbodyType2D.Dynamic);
        var seen = ball.AddComponent<Contacts>().seen;

        Frames(180);

        // The ground's top is at -0.5; the ball's half size is 0.25.
        Assert.InRange(ball.transform.position.y, -0.30f, -0.20f);
        Assert.InRange(body.velocity.y, -0.5f, 0.01f);
        Assert.Equal(new[] { "trigger+cloud", "trigger-cloud", "collision+ground" }, seen);

        // A kinematic body moves by its set velocity alone, which slides the ball off sideways. It
        // clears the ground at x = 2 + 0.25 = 2.25, after 0.375 seconds at speed 6.
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(6, 0);
        Frames(60);
        Assert.Equal("collision-ground", seen[^1]);
        // Landing and leaving must each be reported once; a repeated exit would also satisfy the
        // check on the last entry.
        Assert.Single(seen, s => s == "collision-ground");
    }

    [Fact]
    public void Colliders_without_a_body_never_touch()
    {
        // The boxes coincide completely, so the missing body is the only reason for the silence.
        var a = Box("a", Vector2.zero, Vector2.one);
        Box("b", Vector2.zero, Vector2.one);
        var seen = a.AddComponent<Contacts>().seen;
        Frames(10);
        Assert.Empty(seen);
    }
}
