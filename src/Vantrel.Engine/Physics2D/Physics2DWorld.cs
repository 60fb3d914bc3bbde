/*
 * Keeps the enabled colliders of a scene and turns their overlaps into pushes and begin or end
 * messages. Step runs Integrate, FindContacts and Report in that order, so contacts are judged at
 * the moved positions and hooks run after the pushes. Contacts are remembered as ordered pairs in
 * _touching, and comparing them with the pairs in _next shows what began or ended. Colliders enter
 * and leave through Add and Remove as they are enabled and disabled.
 */
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Physics2D;

/// <summary>
/// The 2D contacts of one scene. Every fixed step it moves the bodies, finds which colliders touch, pushes
/// dynamic bodies out of solid contacts, and reports the contacts that began or ended since the last step.
/// </summary>
public sealed class Physics2DWorld
{
    private readonly List<Collider2D> _colliders = new();
    private HashSet<(Collider2D, Collider2D)> _touching = new();
    private HashSet<(Collider2D, Collider2D)> _next = new();
    /// <summary>
    /// Holds normals of this step's contacts only, each pointing from the key's first collider to
    /// its second.
    /// </summary>
    private readonly Dictionary<(Collider2D, Collider2D), Vector2> _normals = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly HashSet<Rigidbody2D> _seenBodies = new();

    public int colliderCount => _colliders.Count;

    internal void Add(Collider2D c)
    {
        // A duplicate entry would have its pairs tested and pushed twice in one step.
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    public Collider2D? OverlapPoint(Vector2 point)
    {
        // Where colliders overlap, the one added earliest wins.
        foreach (var c in _colliders)
            if (c.OverlapPoint(point)) return c;
        return null;
    }

    public void Step(float dt, Vector2 gravity)
    {
        // With no colliders left, a step must still run while old contacts remain, or their end
        // would go unreported.
        if (_colliders.Count == 0 && _touching.Count == 0) return;
        Integrate(dt, gravity);
        FindContacts();
        Report();
    }

    private void Integrate(float dt, Vector2 gravity)
    {
        _bodies.Clear();
        _seenBodies.Clear();
        foreach (var c in _colliders)
        {
            var body = c.attachedRigidbody;
            // A body with several colliders is listed once, otherwise it would gain gravity and
            // move once per collider. A body without an enabled collider is not reached and does
            // not move.
            if (body != null && _seenBodies.Add(body)) _bodies.Add(body);
        }
        foreach (var b in _bodies)
        {
            if (!b.simulated || b.bodyType == RigidbodyType2D.Static) continue;
            // Velocity changes before position, so gravity acts within the same step: from rest,
            // with gravity -9.81, scale 1 and dt 0.02, velocity becomes -0.1962 and the body moves
            // about -0.0039.
            if (b.bodyType == RigidbodyType2D.Dynamic) b.velocity += gravity * (b.gravityScale * dt);
            if (b.velocity.sqrMagnitude > 0) b.MovePosition(b.position + b.velocity * dt);
        }
    }

    private void FindContacts()
    {
        _next.Clear();
        _normals.Clear();
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            var ra = a.attachedRigidbody;
            var boundsA = a.worldBounds;
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                var rb = b.attachedRigidbody;
                // Two colliders with no body, or parts of one body, never touch each other.
                if ((ra == null && rb == null) || (ra != null && ra == rb)) continue;
                if ((ra != null && !ra.simulated) || (rb != null && !rb.simulated)) continue;
                // The cheap bounds test comes first, sparing distant pairs the exact shape test.
                if (!boundsA.Overlaps(b.worldBounds)) continue;
                if (!a.Overlaps(b, out var normal, out float depth)) continue;
                var key = Key(a, b);
                _next.Add(key);
                // The test's normal runs from a to b, so it is flipped when the key stores b
                // first.
                _normals[key] = key.Item1 == a ? normal : -normal;
                if (!a.isTrigger && !b.isTrigger) Separate(ra, rb, normal, depth);
            }
        }
    }

    /// <summary>
    /// Expects the normal to point from a to b. Only dynamic bodies move: two share the depth
    /// equally (0.2 gives 0.1 each), a lone one takes it all.
    /// </summary>
    private static void Separate(Rigidbody2D? a, Rigidbody2D? b, Vector2 normal, float depth)
    {
        bool da = a is { bodyType: RigidbodyType2D.Dynamic }, db = b is { bodyType: RigidbodyType2D.Dynamic };
        if (!da && !db) return;
        float shareA = da && db ? 0.5f : da ? 1f : 0f;
        if (da)
        {
            a!.MovePosition(a.position - normal * (depth * shareA));
            float vn = Vector2.Dot(a.velocity, normal);
            // Only the part of the velocity heading into the other shape is removed, so sliding
            // survives: (3, -5) against normal (0, -1) becomes (3, 0).
            if (vn > 0) a.velocity -= normal * vn;
        }
        if (db)
        {
            b!.MovePosition(b.position + normal * (depth * (1f - shareA)));
            float vn = Vector2.Dot(b.velocity, normal);
            if (vn < 0) b.velocity -= normal * vn;
        }
    }

    private void Report()
    {
        foreach (var pair in _next)
            if (!_touching.Contains(pair)) Send(pair, begin: true);
        foreach (var pair in _touching)
            if (!_next.Contains(pair)) Send(pair, begin: false);
        (_touching, _next) = (_next, _touching);
    }

    private void Send((Collider2D a, Collider2D b) pair, bool begin)
    {
        var (a, b) = pair;
        bool trigger = a.isTrigger || b.isTrigger;
        // An ended contact has no entry, so its normal is the default vector.
        _normals.TryGetValue(pair, out var normal);
        if (trigger)
        {
            Deliver(a, x => x.CallTrigger2D(b, begin));
            Deliver(b, x => x.CallTrigger2D(a, begin));
            return;
        }
        var va = a.attachedRigidbody?.velocity ?? Vector2.zero;
        var vb = b.attachedRigidbody?.velocity ?? Vector2.zero;
        // Each side receives the other's collider first, with normal and relative velocity seen
        // from itself, hence the opposite signs.
        var forA = new Collision2D(b, a, normal, vb - va);
        var forB = new Collision2D(a, b, -normal, va - vb);
        Deliver(a, x => x.CallCollision2D(forA, begin));
        Deliver(b, x => x.CallCollision2D(forB, begin));
    }

    private static void Deliver(Collider2D to, Action<Behaviour> hook)
    {
        if (to.destroyed || !to.sceneObject.activeInHierarchy) return;
        // The copy lets a hook add or remove components during the loop; a throwing hook is
        // reported and the remaining ones still run.
        foreach (var c in to.sceneObject.components.ToArray())
        {
            if (c is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                hook(b);
            }
            catch (Exception e)
            {
                Loop.RunErrors.Report(e);
            }
        }
    }

    /// <summary>
    /// Ordering by instance ID gives a pair the same key whatever the list order, so re-adding a
    /// collider does not make an old contact look new.
    /// </summary>
    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) =>
        a.GetInstanceID() < b.GetInstanceID() ? (a, b) : (b, a);
}
