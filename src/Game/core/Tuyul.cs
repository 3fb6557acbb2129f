using System.Collections;

/// <summary>
/// The rider: a bike pushed down the track, a body with its animation and a ragdoll, and the loose
/// parts of the bike. Rides, resolves the crash into the statue (win or a share of broken chunks),
/// runs the frenzy attacks and puts itself back together for the next run.
/// </summary>
public partial class Tuyul : Component
{
    private const float MAX_SPEED = 200f;
    private const float LIGHTSPEED_SPEED = 30f;
    private const float CAMERAMAN_DISTANCE = 25f;
    private const float FRENZY_DISTANCE = 20f;
    private const float PUSH_PER_MOVE_POWER = 5f;
    private const float WHEEL_DEGREES_PER_POWER = 180f;
    private const int CRASH_VIBRATION = 1000;
    private const float LOSE_DELAY = 1f;
    private const float SWEEP_RADIUS = 1f;
    // The sweep's hits, kept: room for every chunk of the largest statue, so a crash allocates none.
    private readonly List<RaycastHit> sweepHits = new(512);
    private static readonly Vector3 SWEEP_DIRECTION = new(1f, 1f, 10f);

    // A chunk broken off by a loss leaves moving along the crash's path: held in place by the
    // unbroken chunks around it, it would otherwise stand where it was and the damage not show.
    private const float KNOCK_SPEED = 4f;
    private static readonly Vector3 KICK = new(0f, 2f, 2f);
    private const float NORMAL_KICK = 2500f;
    private const float FLY_KICK = 10000f;
    private const float EXPLOSION_FORCE = 100f;
    private const float EXPLOSION_RADIUS = 2f;
    private static readonly Vector3 EXPLOSION_CENTRE = new(0f, 1f, 0f);
    private static readonly Vector3 BODY_REST_POSITION = new(0f, 0.2f, 0f);
    private static readonly Vector3 BODY_REST_SCALE = new(0.7f, 0.7f, 0.7f);
    public const string SNOW = "_Snow";

    public Animator animBike = null!;
    public Animator animTuyul = null!;
    public Animator? animCameraman;
    public Rigidbody rbBike = null!;
    public Rigidbody[] wheels = [];
    public float power = 5f;
    public float distance = 5f;
    public float movePower;
    public MeshRenderer? meshRenderer;
    public Material? materialFace;
    public ColliderCallback[] cc = [];
    public List<BikePart> bikeParts = [];
    public List<TuyulPart> tuyulParts = [];
    private Rigidbody[]? ragdollBodies;
    private TuyulPart[]? preparedParts;
    public ParticleSystem? smokeParticle;
    public Frenzy[] frenzyObjects = [];
    public ParticleSystem[] starCollideFx = [];
    public SceneObject cameramanPoint = null!;
    public BoxCollider? tuyulBoxCollider;
    public MeshRenderer? tuyulMeshRenderer;
    public Material? tuyulMaterial;
    public bool setDefault;

    private static GameManager GM => GameManager.Instance!;

    protected override void OnEnable()
    {
        if (frenzyObjects == null || frenzyObjects.Length == 0)
        {
            frenzyObjects = GetComponentsInChildren<Frenzy>(includeInactive: true);
        }
    }

    protected override void Start()
    {
        ActivateRagdoll(false);
        // The first ride captures the rest poses into these; made at boot so that it allocates nothing.
        PreparedParts();
        tuyulParts.EnsureCapacity(tuyulParts.Count + preparedParts!.Length);
        foreach (var callback in cc)
        {
            callback.EOnTriggerEnter += EOnTriggerEnter;
            callback.EOnCollisionEnter += EOnCollisionEnter;
        }
        if (tuyulMeshRenderer?.Material is Material shared)
        {
            // Its own copy, so that whitening it touches only this rider.
            tuyulMaterial = shared.Clone();
            tuyulMeshRenderer.Material = tuyulMaterial;
        }
    }

    /// <summary>Starts riding (the first call also captures the rest poses).</summary>
    public void Play()
    {
        animTuyul.SetInteger("DoFrenzy", 0);
        if (!setDefault)
        {
            foreach (var part in bikeParts)
            {
                part.Capture();
            }
            foreach (var part in PreparedParts())
            {
                part.Capture();
                tuyulParts.Add(part);
            }
            setDefault = true;
        }
        rbBike.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
        smokeParticle?.Play();
        ActivateRagdoll(false);
        rbBike.IsKinematic = false;
        animTuyul.Enabled = true;
        animBike.Enabled = true;
        animBike.Play("Ride");
        animTuyul.Play("Ride");
    }

    /// <summary>The riding step, once per rendered frame while the run is on.</summary>
    protected override void Update()
    {
        var gm = GM;
        if (!gm.isPlaying)
        {
            return;
        }
        float speed = rbBike.Velocity.Length();
        float dist = gm.recorder.dist;
        if (dist < CAMERAMAN_DISTANCE)
        {
            gm.cameraman.JumpCameraman(speed);
        }
        if (dist < FRENZY_DISTANCE && gm.tuyulState == GameManager.TUYUL_STATE.FRENZY && !gm.onBrake)
        {
            rbBike.Velocity = Vector3.Zero;
            rbBike.AngularVelocity = Vector3.Zero;
            switch (gm.tuyulFrenzy)
            {
                case GameManager.TUYUL_FRENZY.HULK_SMASH:
                    ActivateHulkSmash();
                    break;
                case GameManager.TUYUL_FRENZY.SUPER_SAIYA:
                    ActivateSuperSaiya();
                    break;
                default:
                    ActivateFrenzyFly();
                    break;
            }
            gm.recorder.OnDisassembleBike();
            SoundManager.Instance?.StopRidingBikeSound();
            gm.onBrake = true;
        }
        if (speed > LIGHTSPEED_SPEED)
        {
            gm.StartLightspeedFX();
        }
        if (gm.onBrake)
        {
            return;
        }
        // Once per rendered frame, not per physics step: the push follows the frame rate. A frame in
        // which no game time passes (the game is paused) runs no physics step, so a push added there
        // would pile up and be spent all at once on resuming.
        if (speed < MAX_SPEED && Time.DeltaTime > 0f)
        {
            rbBike.AddForce(Vector3.UnitZ * (PUSH_PER_MOVE_POWER * movePower), ForceMode.Acceleration);
        }
        float turn = Time.DeltaTime * power * WHEEL_DEGREES_PER_POWER;
        foreach (var wheel in wheels)
        {
            wheel.Transform.Rotate(new Vector3(turn, 0f, 0f));
        }
    }

    /// <summary>The first contact of the run with a statue chunk decides the run.</summary>
    public void EOnCollisionEnter(Collision collision)
    {
        var gm = GM;
        if (!gm.isPlaying || !collision.SceneObject.CompareTag(GameScene.TARGET))
        {
            return;
        }
        Crash(gm, collision);
    }

    // A lost crash's result, a second later. Made once: a closure over the crash's locals would be
    // made at every crash, won ones included. One crash a ride (the ride is over at its first), so
    // the pending values are never overwritten before they are used.
    private readonly Action loseLater;
    private GameManager? loseManager;
    private int loseDamage;

    public Tuyul()
    {
        loseLater = () =>
        {
            var gm = loseManager!;
            gm.recorder.ClearRecord();
            gm.OnLose(loseDamage);
        };
    }

    /// <summary>
    /// The run's first contact with the statue. Apart from the check above, which every contact of a
    /// wheel or a fallen part passes through.
    /// </summary>
    private void Crash(GameManager gm, Collision collision)
    {
        bool normal = gm.tuyulState == GameManager.TUYUL_STATE.NORMAL;
        Time.TimeScale = 1f;
        SoundManager.Instance?.StopRidingBikeSound();
        gm.StopLightspeedFX();
        if (normal)
        {
            SoundManager.Instance?.PlaySound(SoundManager.SFX.PLAYERCRASH);
        }
        gm.isPlaying = false;

        animBike.Enabled = false;
        animTuyul.Enabled = false;
        rbBike.IsKinematic = true;
        ActivateRagdoll(true);
        gm.vib?.Vib(CRASH_VIBRATION);

        var touched = collision.SceneObject;
        ResourcesManager.Instance?.PlayCrash(touched.Transform.Position);
        var target = touched.Transform.Parent?.SceneObject.GetComponent<TargetTuyul>() ?? gm.target;
        float strength = power + distance;
        bool lost = target != null && strength < target.toughness && normal;
        var ui = UIManager.Instance;
        if (lost)
        {
            int damage = (int)(strength * 100f / target!.toughness);
            BreakShare(touched.Transform.Position, damage);
            ui.HidePauseButton();
            ui.isRecording = true;
            loseManager = gm;
            loseDamage = damage;
            gm.WaitAndExecute(loseLater, LOSE_DELAY);
            EnableStarCollideFx(true);
        }
        else
        {
            ui.HidePauseButton();
            ui.isRecording = true;
            (target ?? gm.target)?.fracturedObject?.CollapseAll();
            ui.PlayRecording();
        }

        gm.recorder.OnCollide();
        Transform.SetParent(null, worldPositionStays: true);
        rbBike.Constraints = RigidbodyConstraints.None;
        if (normal)
        {
            rbBike.AddExplosionForce(EXPLOSION_FORCE, EXPLOSION_CENTRE, EXPLOSION_RADIUS);
        }
    }

    /// <summary>
    /// Breaks off the share of chunks the damage stands for: those a sphere swept from the touched
    /// chunk meets, in the order the sweep reports them, at least one if it meets any.
    /// </summary>
    private void BreakShare(Vector3 from, int damage)
    {
        var gm = GM;
        // The sweep's length is the "Target" layer's mask taken as a number of units (256 for layer 8).
        float length = Layers.GetMask(GameScene.TARGET);
        Physics.SphereCastAll(from, SWEEP_RADIUS, Vector3.Normalize(SWEEP_DIRECTION), sweepHits, length);
        var statue = gm.target?.fracturedObject;
        int quota = (statue?.Chunks.Count ?? 0) * damage / 100;
        int count = 0;
        foreach (var hit in sweepHits)
        {
            var chunk = hit.Collider.SceneObject.GetComponentInParent<FracturedChunk>();
            if (chunk == null)
            {
                continue;
            }
            chunk.Owner.Detach(chunk);
            chunk.Body.Velocity = Vector3.Normalize(SWEEP_DIRECTION) * KNOCK_SPEED;
            gm.recorder.AddChunk(chunk);
            count++;
            if (count >= quota)
            {
                break;
            }
        }
    }

    public void EOnTriggerEnter(Collider other)
    {
    }

    /// <summary>Switches between the animated rider and the physical ragdoll.</summary>
    public void ActivateRagdoll(bool isActive)
    {
        var gm = GM;
        if (isActive)
        {
            smokeParticle?.Stop();
        }
        animBike.Enabled = !isActive;
        foreach (var part in bikeParts)
        {
            if (part.rb != null)
            {
                part.rb.UseGravity = isActive;
                part.rb.IsKinematic = !isActive;
            }
        }
        bool ragdoll = isActive && !(gm.tuyulState == GameManager.TUYUL_STATE.FRENZY && gm.tuyulFrenzy == GameManager.TUYUL_FRENZY.HULK_SMASH);
        Vector3? kick = null;
        if (ragdoll)
        {
            if (gm.tuyulState == GameManager.TUYUL_STATE.NORMAL)
            {
                kick = KICK * NORMAL_KICK;
            }
            else if (gm.tuyulFrenzy == GameManager.TUYUL_FRENZY.FLY)
            {
                kick = KICK * FLY_KICK;
            }
        }
        foreach (var rb in RagdollBodies())
        {
            rb.UseGravity = ragdoll;
            rb.Constraints = ragdoll ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeAll;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            if (kick is Vector3 impulse)
            {
                rb.AddForce(impulse, ForceMode.Impulse);
            }
        }
        animTuyul.Enabled = !ragdoll;
    }

    /// <summary>Puts the rider back in its rest pose (the bike's place is set by the stage controller).</summary>
    public void ResetToDefault()
    {
        rbBike.Velocity = Vector3.Zero;
        rbBike.AngularVelocity = Vector3.Zero;
        foreach (var part in bikeParts)
        {
            ResetPart(part);
        }
        foreach (var part in tuyulParts)
        {
            ResetPart(part);
        }
        var body = animTuyul.Transform;
        body.LocalPosition = BODY_REST_POSITION;
        body.LocalScale = BODY_REST_SCALE;
        tuyulMaterial?.SetFloat(SNOW, 0f);
        StopAllFrenzyObject();
        animBike.Play("Idle");
        animTuyul.Play("Idle");
        EnableStarCollideFx(false);
    }

    public void ChangeFace(Material mat)
    {
        materialFace = mat;
        if (meshRenderer != null)
        {
            if (meshRenderer.MaterialCount > 2)
            {
                meshRenderer.SetMaterial(2, mat);
            }
        }
    }

    public void EnableStarCollideFx(bool isEnable)
    {
        foreach (var ps in starCollideFx)
        {
            ps.Stop();
            if (isEnable)
            {
                ps.Play();
            }
        }
    }

    /// <summary>Left for animation events: the bike falls apart.</summary>
    public void DisassembleBike()
    {
        smokeParticle?.Stop();
        animBike.Enabled = false;
        LetBikeFallApart();
    }

    private void LetBikeFallApart()
    {
        foreach (var part in bikeParts)
        {
            if (part.rb != null)
            {
                part.rb.UseGravity = true;
                part.rb.IsKinematic = false;
            }
        }
    }

    /// <summary>How many bodies <see cref="CollectLooseBodies"/> gives.</summary>
    public int LooseBodyCount => bikeParts.Count + RagdollBodies().Length;

    /// <summary>
    /// Adds the bodies a crash lets loose to <paramref name="into"/>: the bike's parts, then the
    /// ragdoll's, each after the body it hangs from.
    /// </summary>
    public void CollectLooseBodies(List<Rigidbody> into)
    {
        foreach (var part in bikeParts)
        {
            if (part.rb != null)
            {
                into.Add(part.rb);
            }
        }
        into.AddRange(RagdollBodies());
    }

    /// <summary>A rest pose for each ragdoll body, not yet captured.</summary>
    private TuyulPart[] PreparedParts() => preparedParts ??= Array.ConvertAll(RagdollBodies(), rb => new TuyulPart { rb = rb });

    private static void ResetPart(RestPose part)
    {
        if (part.rb != null)
        {
            part.rb.Velocity = Vector3.Zero;
            part.rb.AngularVelocity = Vector3.Zero;
        }
        part.Reset();
    }

    /// <summary>
    /// Every rigid body of the ragdoll: on the body object and below it, in the engine's order. The
    /// rig is built with the scene and never changes, so it is looked up once, not at every switch.
    /// </summary>
    private Rigidbody[] RagdollBodies() => ragdollBodies ??= animTuyul.GetComponentsInChildren<Rigidbody>(includeInactive: true);
}
