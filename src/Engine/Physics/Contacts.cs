using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Keeps the pairs with a trigger shape away from the library's contact tests and records the
/// ones that overlap, by a plain overlap test (no contact points: a car deep inside a big zone
/// costs a fraction of a contact's depth search); after the step it raises enter, stay and exit
/// in a fixed order.
/// </summary>
sealed class TriggerFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    readonly HashSet<(Collider trigger, Collider other)> now = new();
    // Kept between steps and reused, so a step with the same overlaps allocates nothing.
    readonly HashSet<(Collider trigger, Collider other)> previous = new();
    readonly List<(Collider trigger, Collider other, TriggerPhase phase)> calls = new();
    readonly List<(Collider trigger, Collider other, TriggerPhase phase)> exits = new();

    /// <summary>Called by the library for each pair whose boxes overlap, before their shapes are tested for contact.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        // A static body is one collider; a moving body's shapes are looked up.
        var ca = a.RigidBody.Tag as Collider ?? world.OwnerOf(a);
        var cb = b.RigidBody.Tag as Collider ?? world.OwnerOf(b);
        bool ta = ca?.isTrigger == true, tb = cb?.isTrigger == true;
        if (!ta && !tb) return true;
        if (!(ta && tb) && ca is not null && cb is not null && Overlap(a, b))
            lock (now) now.Add(ta ? (ca, cb) : (cb, ca));
        return false;
    }

    static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    public void BeginStep() => now.Clear();

    public void Forget(Collider c)
    {
        previous.RemoveWhere(p => p.trigger == c || p.other == c);
        now.RemoveWhere(p => p.trigger == c || p.other == c);
    }

    public void Dispatch()
    {
        // Enter and stay in creation order, then exits in creation order; callbacks may forget colliders meanwhile.
        calls.Clear();
        exits.Clear();
        foreach (var (trigger, other) in now)
            calls.Add((trigger, other, previous.Contains((trigger, other)) ? TriggerPhase.Stay : TriggerPhase.Enter));
        foreach (var (trigger, other) in previous)
            if (!now.Contains((trigger, other))) exits.Add((trigger, other, TriggerPhase.Exit));
        // Cached comparisons: sorting by an IComparer would make a delegate each time.
        calls.Sort(CallOrder);
        exits.Sort(CallOrder);
        calls.AddRange(exits);
        previous.Clear();
        // Not UnionWith: it would enumerate the set through its interface, boxing the enumerator.
        foreach (var pair in now) previous.Add(pair);
        foreach (var (trigger, other, phase) in calls) PhysicsCallbacks.Trigger(trigger, other, phase);
        calls.Clear();
        exits.Clear();
    }

    static readonly Comparison<(Collider trigger, Collider other, TriggerPhase phase)> CallOrder = static (x, y) =>
    {
        int c = x.trigger.Sequence.CompareTo(y.trigger.Sequence);
        return c != 0 ? c : x.other.Sequence.CompareTo(y.other.Sequence);
    };
}

/// <summary>Turns the solver's contacts between solid colliders into enter, stay and exit callbacks.</summary>
sealed class ContactTracker(PhysicsWorld world)
{
    // Reused from step to step; only the descriptions of touching pairs are new.
    readonly HashSet<(Collider a, Collider b)> previous = new();
    readonly Dictionary<(Collider a, Collider b), Collision[]> found = new();
    readonly List<(Collider a, Collider b)> order = new();
    readonly List<(Collider a, Collider b)> exits = new();
    readonly List<TriggerPhase> phases = new();

    public void Forget(RigidBody body) =>
        previous.RemoveWhere(p => BodyOf(p.a) == body || BodyOf(p.b) == body);

    public void Forget(Collider c) => previous.RemoveWhere(p => p.a == c || p.b == c);

    static RigidBody? BodyOf(Collider c) => c.attachedRigidbody?.Body ?? c.StaticBody;

    public void Dispatch()
    {
        found.Clear();
        // By index: walking the interface would box an enumerator every step.
        var bodies = world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Body is not { } body) continue;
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
        if (found.Count == 0 && previous.Count == 0) return;
        order.Clear();
        order.AddRange(found.Keys);
        order.Sort(PairOrder);
        exits.Clear();
        foreach (var p in previous)
            if (!found.ContainsKey(p)) exits.Add(p);
        exits.Sort(PairOrder);
        // Phases are read before the callbacks, which may forget colliders.
        phases.Clear();
        foreach (var key in order) phases.Add(previous.Contains(key) ? TriggerPhase.Stay : TriggerPhase.Enter);
        previous.Clear();
        foreach (var key in order) previous.Add(key);
        for (int i = 0; i < order.Count; i++)
        {
            var key = order[i];
            var pair = found[key];
            PhysicsCallbacks.Collide(key.a, pair[0], phases[i]);
            PhysicsCallbacks.Collide(key.b, pair[1], phases[i]);
        }
        foreach (var (a, b) in exits)
        {
            PhysicsCallbacks.Collide(a, new Collision(b, Vector3.Zero, []), TriggerPhase.Exit);
            PhysicsCallbacks.Collide(b, new Collision(a, Vector3.Zero, []), TriggerPhase.Exit);
        }
    }

    static readonly Comparison<(Collider a, Collider b)> PairOrder = static (x, y) =>
    {
        int c = x.a.Sequence.CompareTo(y.a.Sequence);
        return c != 0 ? c : x.b.Sequence.CompareTo(y.b.Sequence);
    };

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
        Deliver(trigger, other, null, phase);
        Deliver(other, trigger, null, phase);
    }

    public static void Collide(Collider self, Collision collision, TriggerPhase phase) =>
        Deliver(self, null, collision, phase);

    /// <summary>To the collider's object and, when the body sits on another object, to that one too.</summary>
    static void Deliver(Collider collider, Collider? trigger, Collision? collision, TriggerPhase phase)
    {
        if (collider.IsDestroyed || collider.SceneObject is null) return;
        var own = collider.SceneObject;
        Each(own, trigger, collision, phase);
        var bodyObject = collider.attachedRigidbody?.SceneObject;
        if (bodyObject is not null && bodyObject != own) Each(bodyObject, trigger, collision, phase);
    }

    static void Each(SceneObject o, Collider? trigger, Collision? collision, TriggerPhase phase)
    {
        if (o.IsDestroyed) return;
        // A copy, as callbacks may add or remove components; pooled, so a callback allocates nothing.
        var components = o.Components;
        int count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) copy[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!c.IsActiveAndEnabled) continue;
                try
                {
                    if (collision is not null) c.RaiseCollision(collision, phase);
                    else c.RaiseTrigger(trigger!, phase);
                }
                catch (Exception e) { o.Runtime.Log.Exception(e, $"{c.GetType().Name} on '{o.Name}'"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
