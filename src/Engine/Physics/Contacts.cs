using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Drops the contacts of trigger shapes (no push) and records their overlaps; after the step
/// it raises enter, stay and exit in a fixed order.
/// </summary>
sealed class TriggerFilter(INarrowPhaseFilter? inner, PhysicsWorld world) : INarrowPhaseFilter
{
    readonly HashSet<(Collider trigger, Collider other)> now = new();
    List<(Collider trigger, Collider other)> previous = new();

    public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
    {
        var ca = world.OwnerOf(a);
        var cb = world.OwnerOf(b);
        bool ta = ca?.isTrigger == true, tb = cb?.isTrigger == true;
        if (ta || tb)
        {
            if (!(ta && tb) && ca is not null && cb is not null)
                lock (now) now.Add(ta ? (ca, cb) : (cb, ca));
            return false;
        }
        return inner?.Filter(a, b, ref pA, ref pB, ref normal, ref penetration) ?? true;
    }

    public void BeginStep() => now.Clear();

    public void Forget(Collider c)
    {
        previous.RemoveAll(p => p.trigger == c || p.other == c);
        now.RemoveWhere(p => p.trigger == c || p.other == c);
    }

    public void Dispatch()
    {
        var current = now.OrderBy(p => p.trigger.Sequence).ThenBy(p => p.other.Sequence).ToList();
        var before = new HashSet<(Collider, Collider)>(previous);
        var exits = previous.Where(p => !now.Contains(p)).ToList();
        previous = current;
        foreach (var (trigger, other) in current)
        {
            bool stay = before.Contains((trigger, other));
            PhysicsCallbacks.Trigger(trigger, other, stay ? TriggerPhase.Stay : TriggerPhase.Enter);
        }
        foreach (var (trigger, other) in exits) PhysicsCallbacks.Trigger(trigger, other, TriggerPhase.Exit);
    }
}

/// <summary>Turns the solver's contacts between solid colliders into enter, stay and exit callbacks.</summary>
sealed class ContactTracker(PhysicsWorld world)
{
    List<(Collider a, Collider b)> previous = new();

    public void Forget(RigidBody body) =>
        previous.RemoveAll(p => BodyOf(p.a) == body || BodyOf(p.b) == body);

    public void Forget(Collider c) => previous.RemoveAll(p => p.a == c || p.b == c);

    static RigidBody? BodyOf(Collider c) => c.attachedRigidbody?.Body ?? c.StaticBody;

    public void Dispatch()
    {
        var found = new Dictionary<(Collider, Collider), Collision[]>();
        foreach (var rb in world.Bodies)
        {
            if (rb.Body is not { } body) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                // Speculative contacts of fast bodies count too: they stop a car before it touches.
                var c1 = world.OwnerOf(cd.Key.Key1);
                var c2 = world.OwnerOf(cd.Key.Key2);
                if (c1 is null || c2 is null || c1.isTrigger || c2.isTrigger) continue;
                var key = c1.Sequence < c2.Sequence ? (c1, c2) : (c2, c1);
                if (found.ContainsKey(key)) continue;
                found[key] = Describe(arbiter, ref cd, key.Item1, key.Item2);
            }
        }
        var current = found.Keys.OrderBy(k => k.Item1.Sequence).ThenBy(k => k.Item2.Sequence).ToList();
        var before = new HashSet<(Collider, Collider)>(previous);
        var exits = previous.Where(p => !found.ContainsKey(p)).ToList();
        previous = current;
        foreach (var key in current)
        {
            var phase = before.Contains(key) ? TriggerPhase.Stay : TriggerPhase.Enter;
            var pair = found[key];
            PhysicsCallbacks.Collide(key.Item1, pair[0], phase);
            PhysicsCallbacks.Collide(key.Item2, pair[1], phase);
        }
        foreach (var (a, b) in exits)
        {
            PhysicsCallbacks.Collide(a, new Collision(b, Vector3.Zero, []), TriggerPhase.Exit);
            PhysicsCallbacks.Collide(b, new Collision(a, Vector3.Zero, []), TriggerPhase.Exit);
        }
    }

    /// <summary>The collision as each side sees it: [what a met, what b met].</summary>
    static Collision[] Describe(Arbiter arbiter, ref ContactData cd, Collider a, Collider b)
    {
        var body1 = arbiter.Body1;
        var points = new List<ContactPoint>(4);
        void Add(ref ContactData.Contact c, uint mask, ref ContactData d)
        {
            if ((d.UsageMask & mask) == 0) return;
            var p = (body1.Position + c.RelativePosition1).ToNum();
            points.Add(new ContactPoint(p, c.Normal.ToNum(), c.Impulse));
        }
        Add(ref cd.Contact0, ContactData.MaskContact0, ref cd);
        Add(ref cd.Contact1, ContactData.MaskContact1, ref cd);
        Add(ref cd.Contact2, ContactData.MaskContact2, ref cd);
        Add(ref cd.Contact3, ContactData.MaskContact3, ref cd);
        var va = a.attachedRigidbody?.velocity ?? Vector3.Zero;
        var vb = b.attachedRigidbody?.velocity ?? Vector3.Zero;
        var list = points.ToArray();
        return [new Collision(b, vb - va, list), new Collision(a, va - vb, list)];
    }
}

enum TriggerPhase { Enter, Stay, Exit }

/// <summary>Delivers physics callbacks to the components of the objects involved.</summary>
static class PhysicsCallbacks
{
    public static void Trigger(Collider trigger, Collider other, TriggerPhase phase)
    {
        Deliver(trigger, c => c.RaiseTrigger(other, phase));
        Deliver(other, c => c.RaiseTrigger(trigger, phase));
    }

    public static void Collide(Collider self, Collision collision, TriggerPhase phase) =>
        Deliver(self, c => c.RaiseCollision(collision, phase));

    /// <summary>To the collider's object and, when the body sits on another object, to that one too.</summary>
    static void Deliver(Collider collider, Action<Component> call)
    {
        if (collider.IsDestroyed || collider.SceneObject is null) return;
        var own = collider.SceneObject;
        Each(own, call);
        var bodyObject = collider.attachedRigidbody?.SceneObject;
        if (bodyObject is not null && bodyObject != own) Each(bodyObject, call);
    }

    static void Each(SceneObject o, Action<Component> call)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { o.Runtime.Log.Exception(e, $"{c.GetType().Name} on '{o.Name}'"); }
        }
    }
}
