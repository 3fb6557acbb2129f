/*
 * Exercises ball-socket joints between bodies: holding a chain together, switching contact between
 * the joined pair on or off, and dropping out and returning with a deactivated body. Each test
 * places its bodies so that the anchor fits the starting pose, steps the scene, then reads both
 * IsConnected and the positions, because a joint could report itself connected without holding
 * anything.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class JointTests
{
    [Fact]
    public void ABallSocketChainHangsTogetherUntilALinkIsRemoved()
    {
        using var scene = new PhysicsScene();
        var upper = PhysicsScene.Box("Upper", new Vector3(0f, 4f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var upperBody = PhysicsScene.Body(upper);
        var lower = PhysicsScene.Box("Lower", new Vector3(0f, 3f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var lowerBody = PhysicsScene.Body(lower);
        // With no second body the joint ties the upper box to a fixed point in the world.
        var pin = Joints.BallSocket(upperBody, null, new Vector3(0f, 4.5f, 0f));
        // The anchor is where the boxes meet: 4 - 0.5 for the upper and 3 + 0.5 for the lower are
        // both 3.5.
        var link = Joints.BallSocket(lowerBody, upperBody, new Vector3(0f, 3.5f, 0f));
        // Swing it.
        lowerBody.Velocity = new Vector3(3f, 0f, 0f);

        scene.Frames(90);

        Assert.True(pin.IsConnected && link.IsConnected);
        Assert.Equal(0f, Vector3.Distance(upper.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f)), new Vector3(0f, 4.5f, 0f)), 1);
        Assert.Equal(0f, Vector3.Distance(upper.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f)), lower.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f))), 1);

        link.Remove();
        Assert.False(link.IsConnected);
        scene.Frames(30);
        Assert.True(lower.Transform.Position.Y < -1f, $"y = {lower.Transform.Position.Y}");
        Assert.Empty(lower.GetComponents<BallSocketJoint>());
        // The upper box still hangs from its pin, so removing the link took away only that joint.
        Assert.True(upper.Transform.Position.Y > 3.4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JoinedBodiesTouchEachOtherOnlyWhenAllowed(bool enableCollision)
    {
        using var scene = new PhysicsScene();
        var torso = PhysicsScene.Box("Torso", new Vector3(0f, 0f, 0f), new Vector3(0.4f, 0.6f, 0.3f));
        var torsoBody = PhysicsScene.Body(torso, gravity: false);
        var log = torso.AddComponent<ContactLog>();
        // The arm spans x from 0.10 to 0.40 and the torso ends at 0.20, so they overlap from the
        // start and would collide at once if allowed.
        var arm = PhysicsScene.Box("Arm", new Vector3(0.25f, 0f, 0f), new Vector3(0.3f, 0.1f, 0.1f));
        var armBody = PhysicsScene.Body(arm, gravity: false);
        // The flag is set after the joint is made but before the first step, so no step runs with
        // the default.
        Joints.BallSocket(armBody, torsoBody, new Vector3(0.2f, 0f, 0f)).EnableCollision = enableCollision;

        scene.Frames(15);

        Assert.Equal(enableCollision ? 1 : 0, log.Collisions.Count);
        if (!enableCollision)
        {
            // Still overlapping as built: nothing pushed them apart.
            Assert.Equal(0.25f, arm.Transform.Position.X, 3);
        }
    }

    [Fact]
    public void AJointComesBackWithItsBody()
    {
        using var scene = new PhysicsScene();
        var anchorObj = PhysicsScene.Box("Anchor", new Vector3(0f, 2f, 0f), new Vector3(0.2f));
        var anchorBody = PhysicsScene.Body(anchorObj);
        anchorBody.IsKinematic = true;
        var weight = PhysicsScene.Ball("Weight", new Vector3(0f, 1f, 0f), 0.2f);
        var weightBody = PhysicsScene.Body(weight);
        var joint = Joints.BallSocket(weightBody, anchorBody, new Vector3(0f, 2f, 0f));
        scene.Frames(5);
        Assert.True(joint.IsConnected);

        anchorObj.SetActive(false);
        scene.Frames(10);
        Assert.False(joint.IsConnected);
        Assert.True(weight.Transform.Position.Y < 1f);

        // The weight has fallen meanwhile, so it is put back at its jointed distance and stopped
        // before the anchor returns; otherwise the joint would have to haul it up.
        weight.Transform.Position = new Vector3(0f, 1f, 0f);
        weightBody.Velocity = Vector3.Zero;
        anchorObj.SetActive(true);
        scene.Frames(30);
        Assert.True(joint.IsConnected);
        Assert.Equal(1f, weight.Transform.Position.Y, 1);

        // The joint was created on the weight with the anchor as its other body, so this shows
        // that RemoveAll also finds joints from that end.
        Joints.RemoveAll(anchorBody);
        scene.Frames(15);
        Assert.False(joint.IsConnected);
        Assert.True(weight.Transform.Position.Y < 0.5f);
    }
}
