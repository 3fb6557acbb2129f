/*
 * Checks which objects hear about collisions and triggers, how often and in what order, and when
 * bodies and contact entries leave the world. The tests put ContactLog components on the objects,
 * which collect what they are told and can run a callback from inside the hook. Frames are then
 * run until things have met, and the logs, body counts and entry counts are compared. Several
 * tests change the scene from a hook or between frames, since reports must stay right when one
 * side disappears.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class ContactTests
{
    [Fact]
    public void BothObjectsHearOneEnterAndEachIsToldAboutTheOther()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 1f, 0f));
        var rb = PhysicsScene.Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();

        scene.Frames(90); // lands, then rests in contact for most of three seconds

        // One entry although the contact lasted: a touch that goes on is not reported again.
        var heard = Assert.Single(ballLog.Collisions);
        Assert.Same(ground, heard.SceneObject);
        Assert.Same(ground.GetComponent<Collider>(), heard.Collider);
        // The ground has no rigidbody, so the ball is given null here, while the ground is given
        // the ball's.
        Assert.Null(heard.Rigidbody);
        // The normal points toward the listener: up for the ball, down for the ground.
        Assert.Equal(1f, heard.Normal.Y, 4);
        // The relative velocity is the other object's minus the listener's own. A fall of 0.5 m
        // reaches about 3.1 m/s downward, so the ball reads about +3.1 and the ground the exact
        // opposite.
        Assert.True(heard.RelativeVelocity.Y > 3f, $"relative velocity {heard.RelativeVelocity}");

        var told = Assert.Single(groundLog.Collisions);
        Assert.Same(ball, told.SceneObject);
        Assert.Same(ball.GetComponent<Collider>(), told.Collider);
        Assert.Same(rb, told.Rigidbody);
        Assert.Equal(-1f, told.Normal.Y, 4);
        Assert.Equal(-heard.RelativeVelocity, told.RelativeVelocity);
    }

    [Fact]
    public void ACompoundBodyEntersOnceAndItsObjectHearsIt()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(0f, 1f, 0f);
        var rb = PhysicsScene.Body(cart);
        var log = cart.AddComponent<ContactLog>();
        var left = PhysicsScene.Box("Left wheel", new Vector3(-1f, 1f, 0f), new Vector3(0.4f), cart.Transform);
        var right = PhysicsScene.Box("Right wheel", new Vector3(1f, 1f, 0f), new Vector3(0.4f), cart.Transform);
        var wheelLog = left.AddComponent<ContactLog>();

        scene.Frames(60);

        // Both wheels land, but they belong to one body, so there is one entry. The object with
        // the rigidbody hears it and the wheel's own log stays empty.
        Assert.Single(log.Collisions);
        Assert.Empty(wheelLog.Collisions);
        Assert.Same(rb, left.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Same(rb, right.GetComponent<Collider>()!.AttachedRigidbody);
        // Both wheels stand on the ground: the body turns about their common centre of mass.
        Assert.Equal(0.2f, left.Transform.Position.Y, 1);
        Assert.Equal(0.2f, right.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The three balls fall from the same height and land in the same step. Entries are sorted by
    /// the balls' creation, and within each pair the ground, made first, is told before the ball.
    /// </summary>
    [Fact]
    public void EntriesOfOneStepAreDeliveredInCreationOrderAfterTheStep()
    {
        using var scene = new PhysicsScene();
        var order = new List<string>();
        var ground = PhysicsScene.Ground();
        ground.AddComponent<ContactLog>().OnCollision = c => order.Add($"Ground<-{c.SceneObject.Name}");
        var balls = new List<Rigidbody>();
        // Made right to left so that creation order is not the order in space.
        foreach (float x in new[] { 4f, 0f, -4f })
        {
            var ball = PhysicsScene.Ball($"Ball{x}", new Vector3(x, 0.8f, 0f));
            var rb = PhysicsScene.Body(ball);
            balls.Add(rb);
            ball.AddComponent<ContactLog>().OnCollision = c =>
            {
                order.Add($"{ball.Name}<-{c.SceneObject.Name}");
                // Hooks run after the step: the transforms already show its result.
                Assert.Equal(rb.Position, ball.Transform.Position);
            };
        }

        scene.Frames(30);

        Assert.Equal(
            ["Ground<-Ball4", "Ball4<-Ground", "Ground<-Ball0", "Ball0<-Ground", "Ground<-Ball-4", "Ball-4<-Ground"],
            order);
        // Also guards the assertion inside the hook, whose exception would show up here if the
        // runtime caught it.
        Assert.Equal(0, scene.Runtime.ExceptionCount);
    }

    [Fact]
    public void TriggersReportEntriesToBothSidesAndLetBodiesThrough()
    {
        using var scene = new PhysicsScene();
        var gate = PhysicsScene.Box("Gate", new Vector3(0f, -2f, 0f), new Vector3(2f, 0.5f, 2f));
        var gateCollider = gate.GetComponent<Collider>()!;
        gateCollider.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, 0.2f);
        PhysicsScene.Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();

        // In 1.5 s the ball falls about 11 m, well past the gate at y = -2, and each side must
        // have heard the other once.
        scene.Frames(45);

        Assert.True(ball.Transform.Position.Y < -4f, $"y = {ball.Transform.Position.Y}");
        Assert.Same(ball.GetComponent<Collider>(), Assert.Single(gateLog.Triggers));
        Assert.Same(gateCollider, Assert.Single(ballLog.Triggers));
        Assert.Empty(gateLog.Collisions);
        Assert.Empty(ballLog.Collisions);
    }

    [Fact]
    public void ATriggerOnABodyHearsWhatItIsMovedOverAndTheBodyObjectHearsToo()
    {
        using var scene = new PhysicsScene();
        var post = PhysicsScene.Box("Post", new Vector3(0f, 0f, 5f), Vector3.One);
        var postLog = post.AddComponent<ContactLog>();
        var carrier = new SceneObject("Carrier");
        var rb = PhysicsScene.Body(carrier);
        rb.IsKinematic = true;
        var carrierLog = carrier.AddComponent<ContactLog>();
        var sensor = PhysicsScene.Ball("Sensor", Vector3.Zero, 0.5f);
        sensor.Transform.SetParent(carrier.Transform);
        sensor.GetComponent<Collider>()!.IsTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        // Moved by its transform at 0.1 m a call. Sensor and post each reach 0.5 m, so they
        // overlap while the carrier is between about z = 4 and z = 6.
        carrier.AddComponent<StepProbe>().Each = () => carrier.Transform.Position += new Vector3(0f, 0f, 0.1f);

        scene.Frames(60);

        Assert.Same(post.GetComponent<Collider>(), Assert.Single(sensorLog.Triggers));
        // Unlike a collision, a trigger entry goes both to the child that holds the trigger
        // collider and to the object with the rigidbody.
        Assert.Same(post.GetComponent<Collider>(), Assert.Single(carrierLog.Triggers));
        Assert.Same(sensor.GetComponent<Collider>(), Assert.Single(postLog.Triggers));
    }

    [Fact]
    public void DeactivatingAnObjectTakesItsBodyOutAndReactivatingBringsItBack()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var first = PhysicsScene.Ball("First", new Vector3(0f, 0.6f, 0f));
        PhysicsScene.Body(first);
        scene.Frames(20);
        Assert.Single(groundLog.Collisions);
        int bodies = scene.World.BodyCount;

        // Takes effect at once: the count is checked with no frame in between. The ball that was
        // resting on the ground must start to fall again.
        ground.SetActive(false);
        Assert.Equal(bodies - 1, scene.World.BodyCount);
        scene.Frames(30);
        Assert.True(first.Transform.Position.Y < -2f, "the ball should fall where the ground was");
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, 10f));

        ground.SetActive(true);
        // Dropped 3 m to the side, on the spot where the ray found no ground a moment ago.
        var second = PhysicsScene.Ball("Second", new Vector3(0f, 0.6f, 3f));
        PhysicsScene.Body(second);
        scene.Frames(20);
        // The ground is back, the second ball is new and the first is still falling, so there is
        // one body more than before.
        Assert.Equal(bodies + 1, scene.World.BodyCount);
        Assert.Equal(["First", "Second"], groundLog.Collisions.Select(c => c.SceneObject.Name));
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void AHookThatDeactivatesTheOtherObjectStopsItsHalfOfTheReport()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.6f, 0f));
        PhysicsScene.Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();
        // The ground is told first, so its hook switches the ball off before the ball's own turn.
        // The second half of the report must then be dropped without an exception, and the
        // ground's body is the one left.
        ground.AddComponent<ContactLog>().OnCollision = c => c.SceneObject.SetActive(false);

        scene.Frames(20);

        Assert.False(ball.ActiveInHierarchy);
        Assert.Empty(ballLog.Collisions);
        Assert.Equal(1, scene.World.BodyCount);
        Assert.Equal(0, scene.Runtime.ExceptionCount);
    }

    [Fact]
    public void DestroyingAnObjectRemovesItsBody()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.6f, 0f));
        var rb = PhysicsScene.Body(ball);
        scene.Frames(10);

        SceneObject.Destroy(ground);
        // Destroy is given a frame to take effect before the bodies are counted, while SetActive
        // is checked at once in the tests above.
        scene.Frames(1);
        Assert.Equal(1, scene.World.BodyCount);
        scene.Frames(30);
        Assert.True(rb.Position.Y < -2f);

        SceneObject.Destroy(ball);
        scene.Frames(1);
        Assert.Equal(0, scene.World.BodyCount);
    }

    /// <summary>
    /// Chunks that fall onto each other and are held again where they lie lose their arbiters without
    /// end events; their entries must still go when the bodies go, or every chunk ever made stays.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodysContactEntriesGoWithItRoundAfterRound(bool heldAgainBeforeRemoval)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        PhysicsScene.Body(PhysicsScene.Box("Resting", new Vector3(3f, 0.5f, 0f), Vector3.One));
        // Lets the resting box touch the ground, so the baseline holds that one contact entry.
        scene.RunSteps(5);
        int baseline = scene.World.ContactEntryCount;
        for (int round = 0; round < 500; round++)
        {
            var pile = new List<Rigidbody>();
            for (int i = 0; i < 4; i++)
            {
                var chunk = PhysicsScene.Box($"Chunk {i}", new Vector3(0.2f * i, 0.5f + i, 0f), Vector3.One).AddComponent<Rigidbody>();
                // Held and asleep at first, the four chunks are stacked 1 m apart with their faces
                // touching. Once released, they press on each other and on the ground and make
                // entries.
                chunk.IsKinematic = true;
                chunk.Sleep();
                pile.Add(chunk);
            }
            scene.RunSteps(1);
            pile.ForEach(c => c.IsKinematic = false);
            scene.RunSteps(20);
            // The two cases take different ways out: chunks removed while still moving, or first
            // made kinematic and put to sleep for two steps, so that their contacts have gone
            // before their bodies do.
            if (heldAgainBeforeRemoval)
            {
                pile.ForEach(c =>
                {
                    c.IsKinematic = true;
                    c.Sleep();
                });
                scene.RunSteps(2);
            }
            pile.ForEach(c => SceneObject.Destroy(c.SceneObject));
            scene.Frames(1);

            // Checked inside the loop, so a leftover entry fails in the round that made it, and
            // the message names that round.
            Assert.True(scene.World.ContactEntryCount <= baseline, $"round {round}: {scene.World.ContactEntryCount} entries for {scene.World.BodyCount} bodies");
        }
        // The body that stayed keeps its own contact with the ground.
        Assert.Equal(2, scene.World.BodyCount);
        // Makes sure the baseline was a real contact. Had it been 0, the box would not have
        // touched the ground when the entries were counted.
        Assert.Equal(1, baseline);
    }
}
