/*
 * Drives LuaComponent, which hands 2D physics contacts to script functions stored under the
 * callback's name. Box builds an object with a collider, Relay attaches the component and adds
 * recording functions, and running frames lets the physics produce the contacts. TakeLog then
 * returns the recorded entries, each reading receiver.event:other name:other tag, and empties the
 * record for the next check.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Physics2D;
using Vantrel.Engine.Scene;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Script;

public sealed class LuaComponentTests : IDisposable
{
    private readonly ScriptScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Adds no rigidbody; each test gives one to the object that is to move or fall.
    /// </summary>
    private static SceneObject Box(string name, string tag, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = new Vector3(at.x, at.y, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The receiver's name and the event are baked into the recorder, so an entry shows which side
    /// was called; the part after the colon comes from the contact itself.
    /// </summary>
    private LuaComponent Relay(SceneObject o, params string[] events)
    {
        var c = o.AddComponent<LuaComponent>();
        foreach (var e in events) Assert.True(c.AddLuaFunction(e, _s.Function($"record('{o.name}.{e}')")));
        return c;
    }

    [Fact]
    public void Trigger_contacts_reach_the_script_with_the_other_objects_name_and_tag()
    {
        var gate = Box("gate", "Gate", Vector2.zero, Vector2.one, trigger: true);
        var scout = Box("scout", "Unit", new Vector2(-3, 0), new Vector2(0.5f, 0.5f));
        // Moving at 5 units a second from x = -3, the scout touches the gate at x = -0.75 after
        // about 0.45 s and leaves it at x = 0.75 after about 0.75 s, so the run covers both enter
        // and exit.
        var body = scout.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(5, 0);
        Relay(scout, "OnTriggerEnter2D", "OnTriggerExit2D");
        Relay(gate, "OnTriggerEnter2D"); // no exit function: the exit calls nothing

        _s.Frames(120);

        var seen = _s.TakeLog().Split(',');
        // Both sides of the contact hear of it; which first is not fixed.
        Assert.Equal(new[] { "gate.OnTriggerEnter2D:scout:Unit", "scout.OnTriggerEnter2D:gate:Gate" }, seen[..2].Order());
        // Comparing the whole remainder also proves that the gate, which has no exit function,
        // added no entry.
        Assert.Equal(new[] { "scout.OnTriggerExit2D:gate:Gate" }, seen[2..]);
    }

    [Fact]
    public void Collision_contacts_reach_the_script_and_objects_without_functions_call_nothing()
    {
        using var log = new LogCapture();
        var ground = Box("ground", "Floor", new Vector2(0, -1), new Vector2(4, 1));
        var crate = Box("crate", "Crate", new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        var body = crate.AddComponent<Rigidbody2D>();
        // The trigger function is there to show that a solid contact does not reach it.
        Relay(crate, "OnCollisionEnter2D", "OnCollisionExit2D", "OnTriggerEnter2D");
        ground.AddComponent<LuaComponent>();

        _s.Frames(90);
        // A single entry after 90 frames means the resting crate is not reported again on later
        // steps.
        Assert.Equal("crate.OnCollisionEnter2D:ground:Floor", _s.TakeLog());

        // Kinematic bodies ignore gravity, so the upward velocity lifts the crate off the ground
        // and ends the contact.
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(0, 5);
        _s.Frames(30);
        Assert.Equal("crate.OnCollisionExit2D:ground:Floor", _s.TakeLog());
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Functions_are_added_once_per_name_and_released_on_destroy()
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<LuaComponent>();
        // A null function is refused with false and does not take the name: the next add under the
        // same name succeeds.
        Assert.False(c.AddLuaFunction("OnTriggerEnter2D", null));

        var f = _s.Function("function() end");
        Assert.True(c.AddLuaFunction("OnTriggerEnter2D", f));
        Assert.Throws<ArgumentException>(() => c.AddLuaFunction("OnTriggerEnter2D", _s.Function("function() end")));
        Assert.Equal(1, c.functionCount);

        // Destroy is deferred, so a frame has to run before the count and the function handle are
        // checked.
        EngineObject.Destroy(o);
        _s.Frames(1);
        Assert.Equal(0, c.functionCount);
        Assert.True(f.isDisposed);
    }

    [Fact]
    public void A_script_error_in_a_relay_is_logged_and_the_step_goes_on()
    {
        using var log = new LogCapture();
        var zone = Box("zone", "Zone", Vector2.zero, Vector2.one, trigger: true);
        // Placed inside the zone from the start, so the contact arises within the few frames that
        // are run.
        var a = Box("a", "Unit", Vector2.zero, new Vector2(0.5f, 0.5f));
        a.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        a.AddComponent<LuaComponent>().AddLuaFunction("OnTriggerEnter2D", _s.Function("function() error('relay boom') end"));
        Relay(zone, "OnTriggerEnter2D");

        _s.Frames(5);

        Assert.Contains(log.Lines, l => l.StartsWith("[error]") && l.Contains("relay boom"));
        // The zone's entry shows that the error in one receiver did not keep the other from being
        // called.
        Assert.Equal("zone.OnTriggerEnter2D:a:Unit", _s.TakeLog());
    }
}
