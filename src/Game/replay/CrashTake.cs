/// <summary>
/// The crash as the player saw it, from the crash frame on: the statue's chunks and the rider's
/// loose bodies (the bike's parts, the ragdoll), a pose each per recorded frame, and how they were
/// moving when the recording ended. A replay shows the collapse from it instead of working the same
/// collapse out a second time, the dearest stretch of a stage: the bodies fall as they fell, out of
/// the simulation, then go on from where the live ones were.
/// </summary>
/// <remarks>
/// Memory is bounded: at most <see cref="MAX_FRAMES"/> frames of 7 floats per body (2 MB for the
/// most chunks a statue may have and a rider, reserved at boot); the array grows only for more
/// bodies than reserved, never per frame. From the crash to the replay a recording runs some 120
/// frames. A take that outgrows the bound, or whose statue is no longer the one struck, is not used,
/// and the replay works the collapse out again as before.
/// </remarks>
public sealed class CrashTake
{
    /// <summary>10 s of game time at the 0.02 s physics step.</summary>
    public const int MAX_FRAMES = 500;

    private const int FLOATS = RunTape.POSE_FLOATS;

    private readonly List<FracturedChunk> chunks = [];
    /// <summary>The rider's loose bodies, parents before children, so that each is posed after what carries it.</summary>
    private readonly List<Rigidbody> riders = [];
    private FracturedObject? statue;
    private float[] poses = [];
    private Vector3[] endPosition = [];
    private Quaternion[] endRotation = [];
    private Vector3[] endVelocity = [];
    private Vector3[] endSpin = [];
    private bool[] endHeld = [];
    private int firstFrame = -1;
    private int frames;
    /// <summary>A frame went missing or past the bound: the take cannot show the whole collapse.</summary>
    private bool spoiled;
    /// <summary>Bodies are held out of the simulation on the take's poses.</summary>
    private bool showing;

    /// <summary>True once the recording ended with every frame from the crash on kept.</summary>
    public bool Complete { get; private set; }

    /// <summary>The recorded frame the take starts at (the crash's), -1 when there is none.</summary>
    public int FirstFrame => firstFrame;

    /// <summary>Frames kept.</summary>
    public int Frames => frames;

    private int Bodies => chunks.Count + riders.Count;

    /// <summary>
    /// Starts an empty take of <paramref name="struck"/>'s chunks and <paramref name="rider"/>'s loose
    /// bodies at recorded frame <paramref name="frame"/>.
    /// </summary>
    public void Begin(FracturedObject struck, Tuyul? rider, int frame)
    {
        Clear();
        statue = struck;
        chunks.AddRange(struck.Chunks);
        rider?.CollectLooseBodies(riders);
        Reserve(chunks.Count, riders.Count);
        firstFrame = frame;
    }

    /// <summary>
    /// Makes room for statues of up to <paramref name="count"/> chunks and <paramref name="riderBodies"/>
    /// of the rider's, so that beginning a take of them allocates nothing.
    /// </summary>
    public void Reserve(int count, int riderBodies)
    {
        int bodies = count + riderBodies;
        if (endPosition.Length < bodies)
        {
            poses = new float[(long)bodies * FLOATS * MAX_FRAMES];
            endPosition = new Vector3[bodies];
            endRotation = new Quaternion[bodies];
            endVelocity = new Vector3[bodies];
            endSpin = new Vector3[bodies];
            endHeld = new bool[bodies];
        }
        chunks.EnsureCapacity(count);
        riders.EnsureCapacity(riderBodies);
    }

    public void Clear()
    {
        Release();
        chunks.Clear();
        riders.Clear();
        statue = null;
        firstFrame = -1;
        frames = 0;
        spoiled = false;
        Complete = false;
    }

    /// <summary>Keeps the bodies' poses as recorded frame <paramref name="frame"/>; frames must come in order.</summary>
    public void Capture(int frame)
    {
        if (firstFrame < 0 || Complete || spoiled)
        {
            return;
        }
        if (frame != firstFrame + frames || frames == MAX_FRAMES)
        {
            spoiled = true;
            return;
        }
        int at = frames * Bodies * FLOATS;
        foreach (var chunk in chunks)
        {
            RunTape.WritePose(poses, at, chunk.Transform);
            at += FLOATS;
        }
        foreach (var body in riders)
        {
            RunTape.WritePose(poses, at, body.Transform);
            at += FLOATS;
        }
        frames++;
    }

    /// <summary>The recording ends: how every body lies and moves now is where a replay hands them back.</summary>
    public void Finish()
    {
        if (firstFrame < 0 || Complete || spoiled || frames == 0)
        {
            return;
        }
        for (int i = 0; i < Bodies; i++)
        {
            var body = BodyAt(i);
            endPosition[i] = body.Transform.Position;
            endRotation[i] = body.Transform.Rotation;
            endVelocity[i] = body.Velocity;
            endSpin[i] = body.AngularVelocity;
            endHeld[i] = body.IsKinematic;
        }
        Complete = true;
    }

    /// <summary>Whether a replay of <paramref name="struck"/> can show its collapse from this take.</summary>
    public bool Covers(FracturedObject? struck) => Complete && struck != null && ReferenceEquals(struck, statue) && struck.Chunks.Count == chunks.Count;

    /// <summary>Whether the take holds recorded frame <paramref name="frame"/>.</summary>
    public bool Has(int frame) => frame >= firstFrame && frame < firstFrame + frames;

    /// <summary>
    /// Every chunk, and every rider body the replay has let loose, held out of the simulation at its
    /// pose of recorded frame <paramref name="frame"/>: it costs the step nothing and nothing meets it.
    /// A rider body the replay has not let loose (kinematic or frozen, posed by its animation) is left
    /// to what moves it.
    /// </summary>
    public void Show(int frame)
    {
        showing = true;
        int at = (frame - firstFrame) * Bodies * FLOATS;
        foreach (var chunk in chunks)
        {
            if (!chunk.IsDestroyed)
            {
                Pose(chunk.Body, at);
            }
            at += FLOATS;
        }
        foreach (var body in riders)
        {
            if (!body.IsDestroyed)
            {
                if (Loose(body))
                {
                    Pose(body, at);
                }
                else
                {
                    body.Suspended = false;
                }
            }
            at += FLOATS;
        }
    }

    /// <summary>Every body back in the simulation as the live ones were when the recording ended.</summary>
    public void HandBack()
    {
        if (!showing)
        {
            return;
        }
        showing = false;
        for (int i = 0; i < Bodies; i++)
        {
            var body = BodyAt(i);
            if (body.IsDestroyed || !body.Suspended)
            {
                continue;
            }
            body.Transform.SetPositionAndRotation(endPosition[i], endRotation[i]);
            body.Suspended = false;
            if (i < chunks.Count && endHeld[i])
            {
                // Held where it lay (past the ground's edge): it stays so.
                body.IsKinematic = true;
                body.Sleep();
                continue;
            }
            if (i < chunks.Count)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
            }
            body.Velocity = endVelocity[i];
            body.AngularVelocity = endSpin[i];
            body.WakeUp();
        }
    }

    /// <summary>Every body back in the simulation where it stands, still (a replay begun again resets them).</summary>
    public void Release()
    {
        if (!showing)
        {
            return;
        }
        showing = false;
        for (int i = 0; i < Bodies; i++)
        {
            var body = BodyAt(i);
            if (!body.IsDestroyed)
            {
                body.Suspended = false;
            }
        }
    }

    private Rigidbody BodyAt(int i) => i < chunks.Count ? chunks[i].Body : riders[i - chunks.Count];

    /// <summary>Free to fall as the ragdoll and the bike's loose parts are after a crash.</summary>
    private static bool Loose(Rigidbody body) => !body.IsKinematic && body.Constraints == RigidbodyConstraints.None;

    private void Pose(Rigidbody body, int at)
    {
        body.Suspended = true;
        var (position, rotation) = RunTape.ReadPose(poses, at);
        body.Transform.SetPositionAndRotation(position, rotation);
    }
}
