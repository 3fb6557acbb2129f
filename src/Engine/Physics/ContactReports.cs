using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Finds collision and trigger entries during a step and delivers them after it. A collision enters
/// when two bodies gain their first contact (a compound's several shapes count once); a trigger
/// enters per pair of colliders. Jitter2 has no triggers, so a narrow-phase filter records the
/// overlaps of trigger shapes and drops their contacts.
/// </summary>
internal sealed class ContactReports : INarrowPhaseFilter
{
    private static readonly Comparison<PendingCollision> CollisionOrder = (x, y) =>
    {
        int c = x.A.Order.CompareTo(y.A.Order);
        return c != 0 ? c : x.B.Order.CompareTo(y.B.Order);
    };

    private static readonly Comparison<TriggerPair> TriggerOrder = (x, y) =>
    {
        int c = x.A.Order.CompareTo(y.A.Order);
        return c != 0 ? c : x.B.Order.CompareTo(y.B.Order);
    };

    private readonly Runtime runtime;
    private readonly INarrowPhaseFilter? next;
    // Room made with the world for a collapsing pile's contacts (a few hundred pairs touching, as
    // many first touches in one step), so a collapse does not grow these tables inside a frame.
    private readonly Dictionary<BodyPair, int> contactCounts = new(1024);
    private readonly List<TriggerPair> entered = new(64);
    private readonly List<BodyPair> stale = new(256);
    private readonly object gate = new();
    private List<PendingCollision> collisions = new(512);
    private List<PendingCollision> delivering = new(512);
    private HashSet<TriggerPair> overlapping = new(64);
    private readonly List<TriggerPair> staleTriggers = new(64);
    private HashSet<TriggerPair> found = new(64);

    public ContactReports(Runtime runtime, INarrowPhaseFilter? next)
    {
        this.runtime = runtime;
        this.next = next;
    }

    /// <summary>Pairs kept track of: bodies in touch, colliders overlapping a trigger, reports not yet delivered.</summary>
    public int EntryCount => contactCounts.Count + overlapping.Count + collisions.Count;

    /// <summary>The filter Jitter2 had before this one; runs for every contact this one keeps.</summary>
    public INarrowPhaseFilter? Next => next;

    /// <summary>Raised inside the step for each new arbiter (from its first body only).</summary>
    public void OnBeginCollide(PhysicsBody first, Arbiter arbiter)
    {
        if (arbiter.Body2.Tag is not PhysicsBody second)
        {
            return;
        }
        var key = new BodyPair(first, second);
        contactCounts.TryGetValue(key, out int count);
        // A count left over by a contact Jitter2 dropped without telling is caught here: no other
        // arbiter between the two means they were not touching.
        bool enters = count == 0 || !HasOtherArbiter(arbiter);
        contactCounts[key] = enters ? 1 : count + 1;
        if (!enters)
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        var firstCollider = first.ColliderOf(data.Key.Key1);
        Collider? secondCollider;
        if (firstCollider != null)
        {
            secondCollider = second.ColliderOf(data.Key.Key2);
        }
        else
        {
            firstCollider = first.ColliderOf(data.Key.Key2);
            secondCollider = second.ColliderOf(data.Key.Key1);
        }
        var contact = (data.UsageMask & ContactData.MaskContact0) != 0 ? data.Contact0
            : (data.UsageMask & ContactData.MaskContact1) != 0 ? data.Contact1
            : (data.UsageMask & ContactData.MaskContact2) != 0 ? data.Contact2
            : data.Contact3;
        var point = (arbiter.Body1.Position + contact.RelativePosition1).ToNumerics();
        var normal = contact.Normal.ToNumerics();
        var relative = (arbiter.Body2.Velocity - arbiter.Body1.Velocity).ToNumerics();
        if (first.Order <= second.Order)
        {
            collisions.Add(new PendingCollision(first, firstCollider, second, secondCollider, point, normal, relative));
        }
        else
        {
            collisions.Add(new PendingCollision(second, secondCollider, first, firstCollider, point, -normal, -relative));
        }
    }

    /// <summary>Raised inside the step when an arbiter ends (from its first body only).</summary>
    public void OnEndCollide(PhysicsBody first, Arbiter arbiter)
    {
        if (arbiter.Body2.Tag is PhysicsBody second)
        {
            Decrement(new BodyPair(first, second));
        }
    }

    /// <summary>A body's contacts are about to vanish without end events (removal, new shapes).</summary>
    public void ForgetContacts(PhysicsBody body)
    {
        if (body.Jitter is not { } jb)
        {
            return;
        }
        foreach (var arbiter in jb.Contacts)
        {
            if (arbiter.Body1.Tag is PhysicsBody a && arbiter.Body2.Tag is PhysicsBody b)
            {
                Decrement(new BodyPair(a, b));
            }
        }
    }

    /// <summary>The body leaves the world: no report about it is delivered any more, and nothing of it is kept.</summary>
    public void ForgetBody(PhysicsBody body)
    {
        ForgetContacts(body);
        // Counts its arbiters no longer account for (Jitter2 drops some without an end event) would
        // otherwise stay for good: one more entry for every body that ever touched another.
        long order = body.Order;
        // The dictionary's own enumerator, not its key collection (an object made on first use).
        foreach (var (key, _) in contactCounts)
        {
            if (key.First == order || key.Second == order)
            {
                stale.Add(key);
            }
        }
        foreach (var key in stale)
        {
            contactCounts.Remove(key);
        }
        stale.Clear();
        // Walked by hand: a predicate would capture the body, a closure for every body a statue's
        // unload takes out.
        int kept = 0;
        for (int i = 0; i < collisions.Count; i++)
        {
            var p = collisions[i];
            if (p.A != body && p.B != body)
            {
                collisions[kept++] = p;
            }
        }
        collisions.RemoveRange(kept, collisions.Count - kept);
        foreach (var p in overlapping)
        {
            if (p.A.Body == body || p.B.Body == body)
            {
                staleTriggers.Add(p);
            }
        }
        foreach (var p in staleTriggers)
        {
            overlapping.Remove(p);
        }
        staleTriggers.Clear();
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA.RigidBody.Tag is PhysicsBody a && shapeB.RigidBody.Tag is PhysicsBody b && (a.HasTriggers || b.HasTriggers))
        {
            var ca = a.ColliderOf(shapeA);
            var cb = b.ColliderOf(shapeB);
            if (ca != null && cb != null && (ca.IsTrigger || cb.IsTrigger))
            {
                // Filters may run on worker threads in a multi-threaded step.
                lock (gate)
                {
                    found.Add(new TriggerPair(ca, cb));
                }
                return false;
            }
        }
        return next == null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    /// <summary>Delivers this step's entries: collisions first, then triggers, each sorted by creation order.</summary>
    public void Deliver()
    {
        CollectTriggerEntries();

        (delivering, collisions) = (collisions, delivering);
        if (delivering.Count > 1)
        {
            delivering.Sort(CollisionOrder);
        }
        foreach (var p in delivering)
        {
            // An earlier hook may have removed either body.
            if (p.A.InWorld && p.B.InWorld)
            {
                NotifyCollision(p.A, p.B, p.ColliderB, p.Point, -p.Normal, p.RelativeVelocity);
            }
            if (p.A.InWorld && p.B.InWorld)
            {
                NotifyCollision(p.B, p.A, p.ColliderA, p.Point, p.Normal, -p.RelativeVelocity);
            }
        }
        delivering.Clear();

        if (entered.Count > 1)
        {
            entered.Sort(TriggerOrder);
        }
        foreach (var p in entered)
        {
            if (InWorld(p.A) && InWorld(p.B))
            {
                NotifyTrigger(p.A, p.B);
            }
            if (InWorld(p.A) && InWorld(p.B))
            {
                NotifyTrigger(p.B, p.A);
            }
        }
        entered.Clear();
    }

    private static bool InWorld(Collider c) => c.Body is { InWorld: true } && c.IsActiveAndEnabled;

    private static bool Resting(Collider c) => c.Body is { Jitter: { IsActive: false } };

    private static bool HasOtherArbiter(Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Scan the smaller contact set; the ground touches everything.
        var (scan, other) = b1.Contacts.Count <= b2.Contacts.Count ? (b1, b2) : (b2, b1);
        foreach (var a in scan.Contacts)
        {
            if (!ReferenceEquals(a, arbiter) && (ReferenceEquals(a.Body1, other) || ReferenceEquals(a.Body2, other)))
            {
                return true;
            }
        }
        return false;
    }

    private void Decrement(BodyPair key)
    {
        if (contactCounts.TryGetValue(key, out int count))
        {
            if (count <= 1)
            {
                contactCounts.Remove(key);
            }
            else
            {
                contactCounts[key] = count - 1;
            }
        }
    }

    private void CollectTriggerEntries()
    {
        foreach (var p in found)
        {
            if (!overlapping.Contains(p))
            {
                entered.Add(p);
            }
        }
        // Pairs whose bodies are all asleep or static are not tested; they still overlap.
        foreach (var p in overlapping)
        {
            if (!found.Contains(p) && Resting(p.A) && Resting(p.B))
            {
                found.Add(p);
            }
        }
        (overlapping, found) = (found, overlapping);
        found.Clear();
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object (the body's, as reports are per body pair) about <paramref name="other"/>.</summary>
    private void NotifyCollision(PhysicsBody self, PhysicsBody other, Collider? otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collision? report = null;
        NotifyCollision(self.Object, ref report, other.Object, otherCollider, point, normal, relativeVelocity);
    }

    private void NotifyCollision(SceneObject target, ref Collision? report, SceneObject other, Collider? otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLive || !ContactHooks.Of(c.GetType()).Collision)
            {
                continue;
            }
            report ??= new Collision(other, otherCollider, point, relativeVelocity, normal);
            try
            {
                c.OnCollisionEnter(report.Value);
            }
            catch (Exception e)
            {
                runtime.ReportException(e, $"{c.GetType().Name}.OnCollisionEnter on '{target.Name}'");
            }
        }
    }

    /// <summary>Tells <paramref name="self"/>'s object (and its body's object) that it met <paramref name="other"/>.</summary>
    private void NotifyTrigger(Collider self, Collider other)
    {
        var own = self.SceneObject;
        NotifyTrigger(own, other);
        if (self.Body is { } body && body.Object != own)
        {
            NotifyTrigger(body.Object, other);
        }
    }

    private void NotifyTrigger(SceneObject target, Collider other)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLive || !ContactHooks.Of(c.GetType()).Trigger)
            {
                continue;
            }
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                runtime.ReportException(e, $"{c.GetType().Name}.OnTriggerEnter on '{target.Name}'");
            }
        }
    }

    /// <summary>Two bodies, the one created first first.</summary>
    private readonly record struct BodyPair
    {
        public BodyPair(PhysicsBody a, PhysicsBody b)
        {
            (First, Second) = a.Order <= b.Order ? (a.Order, b.Order) : (b.Order, a.Order);
        }

        public long First { get; }

        public long Second { get; }
    }

    /// <summary>Body A is the one created first; <see cref="Normal"/> pushes B away from A.</summary>
    private readonly record struct PendingCollision(
        PhysicsBody A,
        Collider? ColliderA,
        PhysicsBody B,
        Collider? ColliderB,
        Vector3 Point,
        Vector3 Normal,
        Vector3 RelativeVelocity);

    /// <summary>Two colliders, the one created first first.</summary>
    private readonly struct TriggerPair : IEquatable<TriggerPair>
    {
        public TriggerPair(Collider a, Collider b)
        {
            (A, B) = a.Order <= b.Order ? (a, b) : (b, a);
        }

        public Collider A { get; }

        public Collider B { get; }

        public bool Equals(TriggerPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is TriggerPair other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(A.Order, B.Order);
    }
}

/// <summary>Which contact hooks a component type overrides, so that objects without listeners cost nothing.</summary>
internal static class ContactHooks
{
    // Room for every component type of a game's scene, so that learning one grows nothing.
    private static readonly Dictionary<Type, (bool Collision, bool Trigger)> Cache = new(256);

    /// <summary>
    /// Learns the hooks of the components on <paramref name="obj"/> now (a body's build, mostly at
    /// a load), so the first contact that reaches them finds them known instead of looking them up
    /// through reflection in the step.
    /// </summary>
    public static void Learn(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Of(list[i].GetType());
        }
    }

    public static (bool Collision, bool Trigger) Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var hooks))
            {
                hooks = (Overrides(type, nameof(Component.OnCollisionEnter)), Overrides(type, nameof(Component.OnTriggerEnter)));
                Cache[type] = hooks;
            }
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
