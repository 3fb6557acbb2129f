using System.Collections;

/// <summary>
/// The hub of a run: loads the statue for a stage, places the rider for its Power and Distance,
/// starts normal and frenzy runs, hands the result to the screens and offers the delayed call
/// that the crash, frenzy, replay and result code use for every timed step.
/// </summary>
public class GameManager : SingletonComponent<GameManager>
{
    public enum FACE
    {
        Angry = 0,
        BigSmile = 1,
        Cool = 2,
        Cry = 3,
        Disappoint = 4,
        Drool = 5,
        Happy = 6,
        Sad = 7,
        Shocked = 8,
        Sick = 9,
        Silly = 10,
    }

    public enum TUYUL_STATE
    {
        NORMAL = 0,
        FRENZY = 1,
    }

    public enum TUYUL_FRENZY
    {
        FLY = 1,
        SUPER_SAIYA = 2,
        HULK_SMASH = 3,
    }

    private const string ITEM_PATH = "Prefabs/Items/F_Item_";

    public Tuyul tuyul = null!;
    public TargetTuyul? target;
    public int currStage = -1;
    public Material[] faces = [];
    public Recorder recorder = null!;
    public Shader? shader;
    public AnalogGlitch? analogGlitch;
    public VibrateController vib = null!;
    public AdsManager? adsManager;
    public int maxLevel;
    public int maxToughness;
    public bool isPlaying;
    public bool onBrake;
    public TUYUL_STATE tuyulState;
    public TUYUL_FRENZY tuyulFrenzy = TUYUL_FRENZY.FLY;
    public Cameraman cameraman = null!;
    public SceneObject? lightspeedCamFX;
    private ParticleSystem[]? pslightspeedCamFX;
    public SceneObject planeGround = null!;

    // Made ahead: each ride's start restarts it.
    private Routine playRoutine = Routine.Ended();
    private readonly PlayStart playStart;

    public GameManager()
    {
        playStart = new PlayStart(this);
        for (int i = 0; i < 2; i++)
        {
            stageLoads.Push(new StageLoad(this, stageLoads));
        }
    }

    /// <summary>The next stage's statue built at the boot, switched off until its stage loads (see <see cref="BuildStatueAhead"/>).</summary>
    private SceneObject? statueAhead;
    private int statueAheadModel;

    /// <summary>The statue built ahead and still switched off, if there is one.</summary>
    internal SceneObject? StatueAhead => statueAhead;

    /// <summary>Game seconds the ride under way has lasted (physics steps only: a paused game adds none).</summary>
    private float rideSeconds;

    protected override void Start()
    {
        Application.TargetFrameRate = 30;
        Zint.isDebugBuild = Application.IsDevelopmentBuild;
        Screen.SleepTimeout = Screen.NeverSleep;
        if (analogGlitch != null)
        {
            analogGlitch.Shader = shader;
        }
        recorder = GetComponent<Recorder>()!;
        ChangeFace(FACE.Cool);
        // Looked up here rather than by the first ride that reaches light speed.
        if (lightspeedCamFX != null)
        {
            LightspeedSystems();
        }
    }

    /// <summary>Shows the face whose material is named after <paramref name="face"/> with "Face" appended.</summary>
    // Each face's material name by its value (they run from 0), made once: a face changes at every result.
    private static readonly string[] FaceNames = Array.ConvertAll(Enum.GetValues<FACE>(), f => f + "Face");

    public void ChangeFace(FACE face)
    {
        string name = (uint)face < (uint)FaceNames.Length ? FaceNames[(int)face] : face + "Face";
        foreach (var material in faces)
        {
            if (material != null && material.Name == name)
            {
                tuyul.ChangeFace(material);
                return;
            }
        }
    }

    public void LoadStage(int i)
    {
        Zint.Log($"LoadStage - {i}");
        Time.TimeScale = 1f;
        var load = stageLoads.Count > 0 ? stageLoads.Pop() : new StageLoad(this, stageLoads);
        RunRoutine(load.Begin(i));
    }

    /// <summary>Loads (or reassembles) the statue of stage <paramref name="i"/> and places the rider.</summary>
    public IEnumerator _LoadStage(int i) => new StageLoad(this, null).Begin(i);

    /// <summary>Load bodies ready for reuse: a load lasts a physics step, and two may overlap.</summary>
    private readonly Stack<StageLoad> stageLoads = new(2);

    /// <summary>
    /// One stage load as a routine body: the statue is put back together or replaced, and a physics
    /// step later its stats are read and the rider is placed. Back in its pool once it has ended; one
    /// stopped on the way (its host switched off) is dropped.
    /// </summary>
    private sealed class StageLoad(GameManager gm, Stack<StageLoad>? pool) : RoutineSteps
    {
        private int requested;

        public StageLoad Begin(int stage)
        {
            requested = stage;
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    // Waits a physics step in both branches, or ends here.
                    if (gm.BeginLoad(requested, out step))
                    {
                        Current = Wait.PhysicsStep;
                        return true;
                    }
                    return End();
                case 1:
                    gm.RefreshStats();
                    gm.EndLoad();
                    return End();
                case 2:
                    gm.RefreshStats();
                    if (requested > gm.maxLevel && gm.target != null)
                    {
                        gm.target.toughness += gm.maxToughness * (requested / gm.maxLevel);
                    }
                    gm.EndLoad();
                    return End();
                default:
                    return false;
            }
        }

        private bool End()
        {
            step = 3;
            Current = null;
            pool?.Push(this);
            return false;
        }
    }

    /// <summary>
    /// The load's part before its physics step; false when it ends there. <paramref name="next"/> is 1
    /// after putting the same statue back together, 2 after placing a new one.
    /// </summary>
    private bool BeginLoad(int requested, out int next)
    {
        Time.TimeScale = 1f;
        int model = ModelOf(requested);
        next = 3;

        if (model == currStage && target.Exists())
        {
            // The same statue is still here (after a lost run): put it back together.
            target!.fracturedObject?.ResetChunks();
            target!.fracturedObject?.ResetAllVisited();
            next = 1;
            return true;
        }
        bool replacing = target.Exists();
        if (replacing)
        {
            DestroyChunks();
            SceneObject.Destroy(target!.SceneObject);
        }
        if (model < 1)
        {
            return false;
        }
        currStage = model;
        Zint.Log($"Instantiate: {ITEM_PATH}{model}");
        SceneObject instance;
        if (statueAhead is { IsDestroyed: false } ahead && statueAheadModel == model)
        {
            // Built at the boot: switched on, it wakes as a fresh instance would.
            statueAhead = null;
            instance = ahead;
            instance.SetActive(true);
        }
        else
        {
            var prefab = Resources.Load<Prefab>(ITEM_PATH + model);
            if (prefab == null)
            {
                return false;
            }
            instance = SceneObject.Instantiate(prefab);
        }
        target = instance.GetComponent<TargetTuyul>();
        instance.Transform.Position = GameScene.TARGET_POSITION;
        if (!replacing)
        {
            BuildStatueAhead(ModelOf(requested + 1));
        }
        // The next stage's statue is cut while this one is ridden.
        StatueModels.CutAhead(model % StatueModels.COUNT + 1);
        next = 2;
        return true;
    }

    /// <summary>The load's end, after its physics step and the stats: the rider back in place.</summary>
    private void EndLoad()
    {
        if (tuyul.setDefault)
        {
            tuyul.ResetToDefault();
        }
        ResourcesManager.Instance?.CameraReset();
        Time.TimeScale = 1f;
    }

    /// <summary>The statue model of stage <paramref name="stage"/>: the models repeat after the last one.</summary>
    private int ModelOf(int stage) => stage > maxLevel ? (stage % maxLevel == 0 ? maxLevel : stage % maxLevel) : stage;

    /// <summary>
    /// Builds the statue of the stage after the boot's and leaves it switched off (nothing of it
    /// wakes, no body is built), so that the load when the menu comes back after the first win only
    /// switches it on instead of building a statue in the player's first menu frames.
    /// </summary>
    private void BuildStatueAhead(int model)
    {
        if (model == currStage || model < 1 || Resources.Load<Prefab>(ITEM_PATH + model) is not { } prefab)
        {
            return;
        }
        using (SceneObject.Scene.BeginConstruction())
        {
            var ahead = SceneObject.Instantiate(prefab);
            ahead.SetActive(false);
            // Switched off, it wakes only at its load: its chunk list is made now.
            ahead.GetComponentInChildren<FracturedObject>(includeInactive: true)?.ReserveChunks();
            statueAhead = ahead;
        }
        statueAheadModel = model;
    }

    /// <summary>Copies Power and Distance to the rider and places the bike for the run-up they give.</summary>
    public void RefreshStats()
    {
        var ui = UIManager.Instance;
        tuyul.power = ui.Power;
        tuyul.distance = ui.Distance;
        tuyul.movePower = (tuyul.power + tuyul.distance) / 5f;
        if (tuyul.movePower < 10f)
        {
            tuyul.movePower = 10f;
        }
        var bike = tuyul.rbBike.Transform;
        bike.Position = new Vector3(0f, 0.225f, tuyul.distance * -0.5f * 5f);
        bike.LocalRotation = Quaternion.Identity;
        ResourcesManager.Instance?.SetPosEnvironmentStayBack(bike.Position.Z + 50f);
        planeGround.Transform.LocalScale = new Vector3(10f, 1f, tuyul.distance + 20f);
    }

    /// <summary>Left for the scene: called when a stage has finished loading.</summary>
    public void OnStageLoaded()
    {
    }

    public void Play(TUYUL_STATE state, TUYUL_FRENZY frenzy)
    {
        tuyulState = state;
        tuyulFrenzy = frenzy;
        tuyul.animTuyul.Play("Play");
        if (Instance?.tuyulState == TUYUL_STATE.FRENZY)
        {
            SoundManager.Instance?.PlaySound(SoundManager.SFX.USEULTIMATE);
        }
        cameraman.SetupCameraman();
        recorder.timeScaleModifier = 0.5f;
    }

    public void OnCameraReady() => ResourcesManager.Instance?.CameraGameplay();

    public void OnPlay()
    {
        StopRoutine(playRoutine);
        playRoutine = RestartRoutine(playRoutine, playStart.Begin());
    }

    /// <summary>The ride's start as a routine body of its own (<see cref="OnPlay"/> reuses one).</summary>
    public IEnumerator _Play() => new PlayStart(this).Begin();

    /// <summary>
    /// Starts the rider and the bike's sound, then the ride itself a physics step later. One is kept
    /// and restarted by each <see cref="OnPlay"/>, which stops the one before first.
    /// </summary>
    private sealed class PlayStart(GameManager gm) : RoutineSteps
    {
        public PlayStart Begin()
        {
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    gm.tuyul.Play();
                    SoundManager.Instance?.PlayRidingBikeSound();
                    Current = Wait.PhysicsStep;
                    return true;
                case 1:
                    step = 2;
                    Current = null;
                    gm.isPlaying = true;
                    gm.onBrake = false;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// The guard against a ride that can never be decided (the bike lost under the ground, past the
    /// statue, or stopped short): one far longer than any run-up takes ends as a loss.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!isPlaying)
        {
            rideSeconds = 0f;
            return;
        }
        rideSeconds += Time.DeltaTime;
        float limit = RideTimeLimit(tuyul.distance);
        if (rideSeconds > limit)
        {
            EndImpossibleRide(limit);
        }
    }

    /// <summary>
    /// The longest a ride may last: a minute, plus four times the run-up at top speed. A real ride
    /// reaches the statue well within it, even at a few frames a second (the push is per frame).
    /// </summary>
    public static float RideTimeLimit(float distance)
    {
        float runUp = MathF.Abs(GameScene.TARGET_POSITION.Z + distance * 0.5f * 5f);
        return float.IsFinite(runUp) ? 60f + 4f * runUp / 200f : 60f;
    }

    private void EndImpossibleRide(float limit)
    {
        var ui = UIManager.Instance;
        var bike = tuyul.rbBike;
        Engine.Log.Warning(System.FormattableString.Invariant(
            $"The ride of stage {ui.Level} was not decided within {limit:0} s of game time (bike at {bike.Position}, velocity {bike.Velocity}, asleep {bike.IsSleeping}): it ends as a loss."));
        isPlaying = false;
        Time.TimeScale = 1f;
        SoundManager.Instance?.StopRidingBikeSound();
        StopLightspeedFX();
        tuyul.animBike.Enabled = false;
        tuyul.animTuyul.Enabled = false;
        bike.IsKinematic = true;
        ui.HidePauseButton();
        ui.isRecording = true;
        recorder.ClearRecord();
        OnLose(0);
        // The bike's body is made afresh, so the retry does not inherit whatever held this ride (the
        // stuck ride's bike slept on at its start with its pushed velocity).
        bike.Enabled = false;
        bike.Enabled = true;
    }

    public void OnWin() => UIManager.Instance.Win();

    public void OnLose(int percent)
    {
        UIManager.Instance.uiLose?.SetDamagePercentage(percent);
        UIManager.Instance.Lose();
    }

    public void StartLightspeedFX()
    {
        var systems = LightspeedSystems();
        if (systems.Length == 0 || systems[0].IsPlaying)
        {
            return;
        }
        foreach (var ps in systems)
        {
            ps.Play();
        }
    }

    public void StopLightspeedFX()
    {
        foreach (var ps in LightspeedSystems())
        {
            ps.Stop();
        }
    }

    /// <summary>Runs <paramref name="action"/> after |f| seconds of game time, or one physics step later for 0.</summary>
    public void WaitAndExecute(Action action, float f) => RunRoutine(DelayedCall.Take(delayedCalls, action, MathF.Abs(f)));

    /// <summary>Room for the delayed calls under way at once (the crash, the replay and a result screen have a few).</summary>
    private readonly Stack<DelayedCall> delayedCalls = DelayedCall.NewPool(16);

    public void DestroyTarget(float f) => StartRoutine(_DestroyTarget(f));

    public IEnumerator _DestroyTarget(float f)
    {
        if (f == 0f)
        {
            yield return Wait.PhysicsStep;
        }
        if (!target.Exists())
        {
            yield break;
        }
        yield return new WaitForSeconds(f);
        DestroyChunks();
        yield return Wait.PhysicsStep;
        SceneObject.Destroy(target!.SceneObject);
    }

    /// <summary>Destroys every chunk of the target: detached ones no longer hang under it.</summary>
    private void DestroyChunks()
    {
        if (target!.fracturedObject is not { } statue)
        {
            return;
        }
        // By index: a foreach over the read-only list would box its enumerator.
        var chunks = statue.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            SceneObject.Destroy(chunks[i].SceneObject);
        }
    }

    private ParticleSystem[] LightspeedSystems() =>
        pslightspeedCamFX ??= lightspeedCamFX?.GetComponentsInChildren<ParticleSystem>(includeInactive: true) ?? [];
}
