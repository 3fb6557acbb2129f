using System.Collections;

/// <summary>
/// Keeps the last stretch of every run: from 30 units before the statue it records the bike's pose
/// every physics step, notes the crash and frenzy frames, slows the game within 15 units, and can
/// play the stretch back with the crash repeated.
/// </summary>
public class Recorder : Component
{
    private const float RECORD_DISTANCE = 30f;
    private const float SLOW_DISTANCE = 15f;
    private const int REPLAY_SLOW_LEAD = 10;
    private const int REPLAY_SLOW_TAIL = 10;
    private const int SLOW_MODE_TAIL = 20;
    private const float REPLAY_SLOW_SCALE = 0.5f;
    private const int REPLAY_CRASH_VIBRATION = 500;

    private Tuyul? tuyul;
    private bool isRecording;
    public List<FracturedChunk> destroyedChunks = [];
    public RecordObj bike = new();
    public float dist = float.MaxValue;
    public int collideAt = -1;
    public int disassembleBikeAt = -1;
    public float timeScaleModifier = 0.5f;

    // Made ahead and kept, ended or running: each replay restarts it.
    private Routine replay = Routine.Ended();
    private readonly ReplayRun replayRun;

    public Recorder()
    {
        replayRun = new ReplayRun(this);
    }

    /// <summary>The live collapse, from the crash frame on: what a replay shows instead of working it out again.</summary>
    private readonly CrashTake take = new();

    /// <summary>The live collapse as recorded (complete once the recording has ended).</summary>
    public CrashTake Take => take;

    /// <summary>A replay holds the chunks and the limp rider on the take's poses; they go back to the simulation when it ends.</summary>
    private bool takeShown;

    /// <summary>True while frames are being appended.</summary>
    public bool IsRecording => isRecording;

    /// <summary>True while a replay is running.</summary>
    public bool IsReplaying => replay is { IsDone: false };

    protected override void Start()
    {
        tuyul = GameManager.Instance?.tuyul;
        // Room for the longest stretch the replay tape keeps and every chunk a statue has, taken at
        // boot so that recording a run does not grow the lists step by step.
        bike.tPosition.EnsureCapacity(RunTape.MAX_FRAMES);
        bike.tRotation.EnsureCapacity(RunTape.MAX_FRAMES);
        destroyedChunks.EnsureCapacity(StatueModels.MAX_CHUNKS);
        take.Reserve(StatueModels.MAX_CHUNKS, tuyul?.LooseBodyCount ?? 0);
    }

    protected override void FixedUpdate()
    {
        var gm = GameManager.Instance;
        if (gm == null || (!gm.isPlaying && !isRecording) || tuyul == null || !gm.target.Exists())
        {
            return;
        }
        var bikeObject = tuyul.rbBike.SceneObject;
        dist = Vector3.Distance(bikeObject.Transform.Position, gm.target!.Transform.Position);
        if (dist < RECORD_DISTANCE)
        {
            StartRecord();
        }
        if (!isRecording)
        {
            return;
        }
        if (dist < SLOW_DISTANCE)
        {
            Time.TimeScale = timeScaleModifier;
        }
        bike.AddRecord(bikeObject);
        take.Capture(bike.tPosition.Count - 1);
    }

    public void StartRecord()
    {
        if (isRecording)
        {
            return;
        }
        // A replay still running would read a track that is about to be emptied: it ends here.
        if (IsReplaying)
        {
            GameManager.Instance?.StopRoutine(replay);
        }
        EndTakeShown();
        dist = float.MaxValue;
        collideAt = -1;
        disassembleBikeAt = -1;
        bike.ClearRecord();
        destroyedChunks.Clear();
        take.Clear();
        isRecording = true;
    }

    public void StopRecord()
    {
        Time.TimeScale = 1f;
        dist = float.MaxValue;
        isRecording = false;
    }

    public void ClearRecord()
    {
        isRecording = false;
        dist = float.MaxValue;
        collideAt = -1;
        disassembleBikeAt = -1;
        bike.ClearRecord();
        take.Clear();
    }

    public void AddChunk(FracturedChunk fc) => destroyedChunks.Add(fc);

    public void OnCollide()
    {
        collideAt = bike.tPosition.Count;
        // A collapse (nothing chipped off one by one) is taken from here on while the recording runs.
        if (isRecording && destroyedChunks.Count == 0 && GameManager.Instance?.target?.fracturedObject is { } statue)
        {
            take.Begin(statue, tuyul ?? GameManager.Instance.tuyul, collideAt);
        }
        else
        {
            take.Clear();
        }
    }

    public void OnDisassembleBike()
    {
        if (GameManager.Instance is { isPlaying: true })
        {
            disassembleBikeAt = bike.tPosition.Count;
        }
    }

    public void PlayRecord(bool slowMode)
    {
        if (isRecording)
        {
            Time.TimeScale = 1f;
            dist = float.MaxValue;
            isRecording = false;
            take.Finish();
        }
        if (bike.tPosition.Count == 0)
        {
            return;
        }
        var gm = GameManager.Instance!;
        gm.StopRoutine(replay);
        // The new replay puts the statue and the rider back together first.
        takeShown = false;
        take.Release();
        replay = gm.RestartRoutine(replay, replayRun.Begin(slowMode));
    }

    /// <summary>The replay's steps: a body of its own for each call (see <see cref="PlayRecord"/> for the one reused).</summary>
    public IEnumerator _PlayRecord(bool slowMode) => new ReplayRun(this).Begin(slowMode);

    /// <summary>
    /// One replay, as a routine body: resets the statue and the rider, then poses the bike from the
    /// track one physics step at a time, slowing around the crash and bringing the statue down at
    /// its frame. The recorder keeps one and restarts it for each replay (the one before is always
    /// stopped first, and a replay never starts another from inside its own step).
    /// </summary>
    private sealed class ReplayRun(Recorder recorder) : RoutineSteps
    {
        private GameManager gm = null!;
        private Tuyul rider = null!;
        private FracturedObject? statue;
        private SceneObject bikeObject = null!;
        private bool slowMode;
        private bool fromTake;
        private int len;
        private int i;

        public ReplayRun Begin(bool slow)
        {
            slowMode = slow;
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            if (step == 0)
            {
                Prologue();
                i = 0;
            }
            else if (step == 1)
            {
                if (!recorder.ReplayFrame(i, gm, rider, statue, bikeObject, slowMode, fromTake))
                {
                    return End();
                }
                i++;
            }
            else
            {
                return false;
            }
            if (i < len)
            {
                step = 1;
                Current = Wait.PhysicsStep;
                return true;
            }
            recorder.EndTakeShown();
            return End();
        }

        private bool End()
        {
            step = 2;
            Current = null;
            // Holds nothing of the ride once it has ended.
            gm = null!;
            rider = null!;
            statue = null;
            bikeObject = null!;
            return false;
        }

        private void Prologue()
        {
            var bike = recorder.bike;
            gm = GameManager.Instance!;
            rider = recorder.tuyul ?? gm.tuyul;
            statue = gm.target?.fracturedObject;
            statue?.ResetChunks();
            statue?.ResetAllVisited();
            rider.ResetToDefault();
            rider.Play();
            rider.StopAllFrenzyObject();
            len = bike.tPosition.Count;
            if (slowMode)
            {
                Time.TimeScale = REPLAY_SLOW_SCALE;
            }
            bikeObject = rider.rbBike.SceneObject;
            // The collapse and the limp rider fall as they fell live, from the take, instead of being worked out again.
            fromTake = recorder.destroyedChunks.Count == 0 && recorder.take.Covers(statue);
        }
    }

    /// <summary>Frame <paramref name="i"/> of a replay, after its physics step; false when the track was emptied under it.</summary>
    private bool ReplayFrame(int i, GameManager gm, Tuyul rider, FracturedObject? statue, SceneObject bikeObject, bool slowMode, bool fromTake)
    {
        if (i >= bike.tPosition.Count)
        {
            // The track was emptied under us (a new run began): never read past its end.
            EndTakeShown();
            return false;
        }
        bikeObject.Transform.Position = bike.tPosition[i];
        bikeObject.Transform.LocalEulerAngles = bike.tRotation[i];
        // After the bike: the rider's parts hang below it and are posed where they were, not carried.
        if (takeShown)
        {
            if (take.Has(i))
            {
                take.Show(i);
            }
            else
            {
                EndTakeShown();
            }
        }

        if (slowMode)
        {
            if (i == collideAt + SLOW_MODE_TAIL)
            {
                Time.TimeScale = 1f;
            }
        }
        else if (i == collideAt - REPLAY_SLOW_LEAD)
        {
            Time.TimeScale = REPLAY_SLOW_SCALE;
        }
        else if (i == collideAt + REPLAY_SLOW_TAIL)
        {
            Time.TimeScale = 1f;
        }

        if (i == collideAt)
        {
            if (destroyedChunks.Count > 0)
            {
                foreach (var chunk in destroyedChunks)
                {
                    statue?.Detach(chunk);
                }
            }
            else
            {
                Zint.Log("Destroy All Chunks!");
                statue?.CollapseAll();
            }
            gm.vib?.Vib(REPLAY_CRASH_VIBRATION);
            rider.ActivateRagdoll(true);
            // What the collapse and the ragdoll let loose now moves as it moved live.
            if (fromTake && take.Has(i))
            {
                take.Show(i);
                takeShown = true;
            }
        }
        else if (i == disassembleBikeAt && gm.tuyulState == GameManager.TUYUL_STATE.FRENZY)
        {
            switch (gm.tuyulFrenzy)
            {
                case GameManager.TUYUL_FRENZY.HULK_SMASH:
                    rider.ActivateHulkSmash();
                    break;
                case GameManager.TUYUL_FRENZY.SUPER_SAIYA:
                    rider.ActivateSuperSaiya();
                    break;
                default:
                    rider.ActivateFrenzyFly();
                    break;
            }
        }
        return true;
    }

    /// <summary>Chunks held on the take go on from where the live ones were when the recording ended.</summary>
    private void EndTakeShown()
    {
        if (takeShown)
        {
            takeShown = false;
            take.HandBack();
        }
    }
}
