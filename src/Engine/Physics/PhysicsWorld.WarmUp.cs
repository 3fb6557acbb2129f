using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    // Swept bodies in the warm-up pile: more than the bike and the rider's parts the game sweeps.
    private const int ContinuousWarmBodies = 32;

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
    }
}
