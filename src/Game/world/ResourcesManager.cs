using System.Collections;

/// <summary>
/// The hub for things loaded by path or spawned for a moment: crash and other effects (at most one
/// spawn starts per frame), the scenery environment, the camera-view changes, and the bike's
/// speed lines, trail and smoke.
/// </summary>
public class ResourcesManager : Component
{
    public static ResourcesManager? Instance;

    public const string ENVIRONMENT_PATH = "Prefabs/Environment/";
    public const string PARTICLE_PATH = "Prefabs/VFX/";
    private const string CRASH_EFFECT = "SmokeExplosionWhite";
    private const float CRASH_EFFECT_LIFETIME = 2f;

    public SceneObject? cam;
    public CameraMovement? camScript;
    public ParticleSystem[] speedParticle = [];
    public TrailRenderer? trailBike;
    public ParticleSystem[] smokeParticle = [];
    public SceneObject? environmentParents;
    public RandomEnvironment? environment;
    public ImpactEffects? impact;
    private readonly Queue<IEnumerator> queueCoroutines = new();

    // The crash's dust, built once and shown again at every crash instead of built from its prefab
    // in the middle of the ride.
    private SceneObject? crashEffect;
    private ParticleSystem[] crashSystems = [];
    private CrashEffectState crashState;
    private Vector3 crashAt;
    private float crashEffectEnds;

    private enum CrashEffectState { Idle, Queued, WaitingForStep, Showing }

    static ResourcesManager()
    {
        ApplicationStatics.Register(() => Instance = null);
    }

    protected override void Awake()
    {
        Instance = this;
        if (Resources.Load<Prefab>(PARTICLE_PATH + CRASH_EFFECT) is { } prefab)
        {
            crashEffect = SceneObject.Instantiate(prefab);
            crashEffect.SetActive(false);
            crashSystems = crashEffect.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        }
    }

    protected override void Update()
    {
        if (crashState == CrashEffectState.Showing && Time.Now >= crashEffectEnds)
        {
            crashEffect!.SetActive(false);
            crashState = CrashEffectState.Idle;
        }
        // The crash's dust takes its turn among the queued spawns: at most one starts a frame.
        if (crashState == CrashEffectState.Queued && queueCoroutines.Count == 0)
        {
            crashState = CrashEffectState.WaitingForStep;
        }
        else if (queueCoroutines.Count > 0)
        {
            StartRoutine(queueCoroutines.Dequeue());
        }
    }

    protected override void FixedUpdate()
    {
        // Shown in the first physics step after its turn came, as a spawn waits for one.
        if (crashState == CrashEffectState.WaitingForStep)
        {
            ShowCrashEffect();
        }
    }

    private void ShowCrashEffect()
    {
        var effect = crashEffect!;
        effect.SetActive(false);
        effect.Transform.Position = crashAt;
        effect.Transform.Rotation = Quaternion.Identity;
        effect.SetActive(true);
        foreach (var system in crashSystems)
        {
            system.Play();
        }
        crashEffectEnds = Time.Now + CRASH_EFFECT_LIFETIME;
        crashState = CrashEffectState.Showing;
    }

    /// <summary>Queues an effect spawn; it is created a frame or more later (see <see cref="Update"/>).</summary>
    public void InstantiateVfx(string id, Vector3 vec, float lifeTime, SceneObject? parent = null) =>
        queueCoroutines.Enqueue(_InstantiateVfx(id, vec, lifeTime, parent));

    public void PlayCrash(Vector3 pos)
    {
        if (crashEffect != null)
        {
            crashAt = pos;
            crashState = CrashEffectState.Queued;
        }
        impact?.Crash();
    }

    public void CameraGameplay()
    {
        camScript ??= cam?.GetComponent<CameraMovement>();
        camScript?.PlayGameCamera();
    }

    public void CameraReset()
    {
        camScript ??= cam?.GetComponent<CameraMovement>();
        camScript?.RestartCamera();
    }

    public void PlaySpeedParticle()
    {
        for (int i = 0; i < 4 && i < speedParticle.Length; i++)
        {
            speedParticle[i].Play();
        }
    }

    public void StopSpeedParticle()
    {
        for (int i = 0; i < 4 && i < speedParticle.Length; i++)
        {
            speedParticle[i].Stop();
        }
    }

    public void PlayTrailBike()
    {
        if (trailBike != null)
        {
            trailBike.Emitting = true;
        }
    }

    public void StopTrailBike()
    {
        if (trailBike != null)
        {
            trailBike.Emitting = false;
        }
    }

    public void PlaySmokeBike()
    {
        for (int i = 0; i < 2 && i < smokeParticle.Length; i++)
        {
            smokeParticle[i].Play();
        }
    }

    public void StopSmokeBike()
    {
        for (int i = 0; i < 2 && i < smokeParticle.Length; i++)
        {
            smokeParticle[i].Stop();
        }
    }

    public void SetPosEnvironmentStayBack(float zPosition)
    {
        if (environment?.environmentStayback != null)
        {
            var p = Transform.Position;
            environment.environmentStayback.Transform.Position = new Vector3(p.X, p.Y, zPosition);
        }
    }

    /// <summary>Starts loading the environment one physics step from now, without waiting for it.</summary>
    public IEnumerator LoadEnvironemnt()
    {
        yield return Wait.PhysicsStep;
        StartRoutine(Load());
    }

    public void CheckingEnvironment() => environment?.CheckinLevel();

    private IEnumerator Load()
    {
        yield return UIManager.Instance.Load(ENVIRONMENT_PATH + "EnvironmentParents", go => environmentParents = go, Transform);
        environment = environmentParents?.GetComponent<RandomEnvironment>();
        LoadData();
    }

    private void LoadData()
    {
        if (environment == null)
        {
            return;
        }
        environment.StartInit();
        CheckingEnvironment();
    }

    private IEnumerator _InstantiateVfx(string id, Vector3 vec, float lifeTime, SceneObject? parent)
    {
        yield return Wait.PhysicsStep;
        var prefab = Resources.Load<Prefab>(PARTICLE_PATH + id);
        if (prefab == null)
        {
            yield break;
        }
        var effect = SceneObject.Instantiate(prefab, parent?.Transform);
        effect.Transform.Position = vec;
        effect.Transform.Rotation = Quaternion.Identity;
        SceneObject.Destroy(effect, lifeTime);
    }
}
