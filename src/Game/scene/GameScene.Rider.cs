/// <summary>The rider and its cameraman, from the rig builders, with the game's components wired in.</summary>
public static partial class GameScene
{
    /// <summary>What the rest of the scene needs from the rider.</summary>
    private sealed record RiderParts(Tuyul Tuyul, SceneObject Bike, Material[] Faces, Cameraman Cameraman, ParticleSystem[] SpeedLines, TrailRenderer Trail, ParticleSystem[] BikeSmoke);

    private static RiderParts BuildRider()
    {
        var rig = RiderRig.Build(new RiderHooks(
            body => body.GetComponent<TuyulCallback>()?.OnCameraReady(),
            body => body.GetComponent<TuyulCallback>()?.OnPlay()));
        rig.body.AddComponent<TuyulCallback>();

        var tuyul = rig.root.AddComponent<Tuyul>();
        tuyul.animBike = rig.bikeAnimator;
        tuyul.animTuyul = rig.animator;
        tuyul.rbBike = rig.bikeRigidbody;
        tuyul.wheels = rig.wheelRigidbodies;
        tuyul.meshRenderer = rig.meshRenderer;
        // Every solid part of the rider reports its contacts: the bike in a normal run, the flung
        // or dashing body parts in a frenzy run.
        tuyul.cc = [.. new[] { rig.bikeRigidbody }.Concat(rig.ragdoll).Select(rb => rb.SceneObject.AddComponent<ColliderCallback>())];
        tuyul.bikeParts = [.. rig.bikeParts.Select(rb => new BikePart { rb = rb })];
        tuyul.smokeParticle = rig.smoke.Length > 0 ? rig.smoke[0] : null;
        tuyul.starCollideFx = rig.stars;
        tuyul.cameramanPoint = rig.cameramanPoint;
        tuyul.tuyulBoxCollider = rig.tuyulBoxCollider;
        tuyul.tuyulMeshRenderer = rig.bodyMesh.GetComponent<MeshRenderer>();
        AddFrenzy(rig.frenzyFly, GameManager.TUYUL_FRENZY.FLY);
        AddFrenzy(rig.frenzySwell, GameManager.TUYUL_FRENZY.HULK_SMASH);
        AddFrenzy(rig.frenzyDash, GameManager.TUYUL_FRENZY.SUPER_SAIYA);

        var cameramanRig = CameramanRig.Build();
        var cameraman = cameramanRig.root.AddComponent<Cameraman>();
        cameramanRig.root.SetActive(false);

        return new RiderParts(tuyul, rig.bike, rig.faceMaterials, cameraman, rig.speedLines, rig.trail, rig.smoke);
    }

    private static void AddFrenzy(SceneObject holder, GameManager.TUYUL_FRENZY kind)
    {
        holder.AddComponent<Frenzy>().frenzy = kind;
        holder.SetActive(false);
    }
}
