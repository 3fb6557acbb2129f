using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    // Swept bodies in the warm-up pile: more than the bike and the rider's parts the game sweeps.
    private const int ContinuousWarmBodies = 32;

    // Hits one sweep keeps room for: a body swept through a collapsing pile meets a few chunks a step.
    private const int SweepHitRoom = 16;

    /// <summary>
    /// Grows Jitter2's own tables (broad-phase pairs, arbiters and their pool, contact and island
    /// lists, the continuous sweeps' lists) to what a collapse of <paramref name="bodies"/> bodies
    /// needs, so the first collapse of a run does not grow them inside a frame: a throwaway pile of
    /// boxes falls onto a floor for a step on this thread and one on the workers; the floor is
    /// removed and the boxes, without their shapes, wait in the pool for the bodies built later,
    /// with the room their contact sets grew. Call it once at boot, before any body of the scene is
    /// built; the bodies built after it step exactly as they would have without it.
    /// </summary>
    public void WarmUp(int bodies)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (bodies <= 0)
        {
            return;
        }
        if (world.RigidBodies.Count > 1)
        {
            // Only the null body may be there: a warm-up among the scene's bodies would touch them.
            throw new InvalidOperationException("The physics world is warmed up before any body is built.");
        }

        var pile = new List<RigidBody>(bodies + 1);
        var floor = world.CreateRigidBody();
        KnowDefaults(floor);
        floor.AddShape(new BoxShape(200f, 1f, 200f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        pile.Add(floor);

        // Unit boxes in a loose lattice a little closer than they are wide: every box starts in touch
        // with its neighbours, so the first step already has the contacts of a settled pile, and the
        // later steps those of its falling apart.
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(bodies / 4f)));
        for (int i = 0; i < bodies; i++)
        {
            int x = i % side, z = i / side % side, y = i / (side * side);
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector(x * 0.95f, 0.5f + y * 0.95f, z * 0.95f);
            // A sideways push so the pile breaks up; the first few fast and swept, as the bike and
            // the rider are, so that the sweeps' lists grow too.
            box.Velocity = new JVector((i % 3 - 1) * 2f, -1f, (i % 5 - 2) * 1f);
            if (i < ContinuousWarmBodies)
            {
                box.Velocity = new JVector(0f, -40f, 0f);
                box.EnableCcd = true;
            }
            pile.Add(box);
        }

        const float dt = 1f / 50f;
        // Once on this thread and once on the workers, which keep tables of their own.
        world.Step(dt, multiThread: false);
        world.Step(dt, multiThread: true);

        // Then the pile flies apart in pairs, as a collapse's chunks scatter: the contacts between
        // pairs break, so the one island of the whole pile splits (the islands taking the split-off
        // bodies grow their sets), and the next steps solve an island for every pair.
        for (int i = 1; i < pile.Count; i++)
        {
            int k = i - 1, pair = k / 2;
            int x = pair % side, z = pair / side % side, y = pair / (side * side);
            var box = pile[i];
            box.Position = new JVector(x * 3f + (k % 2) * 0.95f, 2f + y * 3f, z * 3f);
            box.Velocity = new JVector(0f, 0.1f, 0f);
            box.AngularVelocity = JVector.Zero;
        }
        // The first step breaks the contacts, the next ones solve the pairs' islands.
        world.Step(dt, multiThread: false);
        world.Step(dt, multiThread: false);
        world.Step(dt, multiThread: true);

        // The boxes go to the pool with the room their contact sets grew in a pile where each
        // touched all its neighbours, so a statue's chunks built on them do not grow theirs at the
        // crash; the floor goes.
        world.Remove(floor);
        for (int i = 1; i < pile.Count; i++)
        {
            ReturnBody(pile[i]);
        }
        // One step with nothing in it hands the removed pile's arbiters back to the pool.
        world.Step(dt, multiThread: false);
        GrowIslands(bodies + 1);
        JitterTables.GrowSweepHits(world, SweepHitRoom);
        staticContactRoom = bodies;
    }

    // A static collider's body meets everything that falls on it (the ground: a collapse's chunks,
    // the bike and the rider's parts), far more than the pile's boxes each touched.
    private int staticContactRoom;

    /// <summary>Gives a static collider's body, as it is first built, room for a contact with every body the warm-up was sized for.</summary>
    internal void MakeStaticContactRoom(RigidBody body)
    {
        if (staticContactRoom > 0)
        {
            JitterTables.ContactsOf(body).EnsureCapacity(staticContactRoom);
        }
    }

    /// <summary>
    /// Gives every island's set of bodies room for <paramref name="room"/> bodies: the islands the
    /// pile leaves (each body keeps one, and the bodies built later take the pile's) and those in
    /// Jitter2's pool, from which the islands a split makes are taken. A collapse merges the chunks'
    /// islands into one growing set and splits it again as the pile settles; without this each of
    /// those sets grows in the step it first holds that many. A set's room does not change the
    /// order it is walked in (that is the order bodies went in), so the steps stay the same.
    /// </summary>
    private void GrowIslands(int room)
    {
        foreach (var island in world.Islands)
        {
            JitterTables.BodiesOf(island).EnsureCapacity(room);
        }
        foreach (var island in JitterTables.PoolOf(world))
        {
            JitterTables.BodiesOf(island).EnsureCapacity(room);
        }
    }
}

/// <summary>
/// Sets Jitter2 keeps to itself and offers no way to give room ahead: an island's bodies, a world's
/// pool of spare islands, a body's contacts and shapes. They are reached by name; a Jitter2 without those fields
/// fails at the boot's warm-up (and in every test that warms a world up), never quietly.
/// </summary>
internal static class JitterTables
{
    public static HashSet<RigidBody> BodiesOf(Island island) => InternalBodies(island);

    public static Stack<Island> PoolOf(World world) => IslandPool(world);

    public static HashSet<Arbiter> ContactsOf(RigidBody body) => InternalContacts(body);

    public static List<RigidBodyShape> ShapesOf(RigidBody body) => InternalShapes(body);

    /// <summary>
    /// Gives the world's table of the contacts its sweeps make room, and each of its sweep queries
    /// (one per swept shape of a step, kept by the world; the pile's swept boxes made them) room for
    /// <paramref name="room"/> hits. The queries' types are Jitter2's own, so they are reached
    /// through reflection, once, at the boot.
    /// </summary>
    public static void GrowSweepHits(World world, int room)
    {
        var queries = typeof(World).GetField("ccdQueries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world) as System.Collections.IList
            ?? throw new InvalidOperationException("Jitter2's world has no list of sweep queries 'ccdQueries' (another Jitter2 version?).");
        CcdPairs(world).EnsureCapacity(SweepContactRoom);
        CcdContacts(world).EnsureCapacity(SweepContactRoom);
        foreach (var query in queries)
        {
            var hits = query.GetType().GetField("Hits", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(query)
                ?? throw new InvalidOperationException("Jitter2's sweep query has no list of hits 'Hits' (another Jitter2 version?).");
            var capacity = hits.GetType().GetProperty("Capacity")!;
            if ((int)capacity.GetValue(hits)! < room)
            {
                capacity.SetValue(hits, room);
            }
        }
    }

    // Contacts the sweeps of one step make: each swept body of the warm-up's pile meeting a few.
    private const int SweepContactRoom = 128;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> CcdPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> CcdContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> InternalShapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> InternalBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> InternalContacts(RigidBody body);
}
