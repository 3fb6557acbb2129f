/// <summary>
/// The statue's chunks as they fell in the live crash, a pose per recorded frame from the crash
/// frame on, and how they were moving when the recording ended. A replay shows the collapse from
/// it instead of working the same collapse out a second time, the dearest stretch of a stage: the
/// chunks fall as they fell, then go on from where the live ones were.
/// </summary>
/// <remarks>
/// Memory is bounded: at most <see cref="MAX_FRAMES"/> frames of 7 floats per chunk (1.8 MB for
/// the most chunks a statue may have, reserved at boot); the array grows only for a statue with
/// more chunks than reserved, never per frame. From the crash to the replay a recording runs some 120 frames. A take that outgrows the bound, or whose statue is no longer the one struck, is not
/// used, and the replay works the collapse out again as before.
/// </remarks>
public sealed class CrashTake
{
    /// <summary>10 s of game time at the 0.02 s physics step.</summary>
    public const int MAX_FRAMES = 500;

    private const int FLOATS = RunTape.POSE_FLOATS;

    private readonly List<FracturedChunk> chunks = [];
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

    /// <summary>True once the recording ended with every frame from the crash on kept.</summary>
    public bool Complete { get; private set; }

    /// <summary>The recorded frame the take starts at (the crash's), -1 when there is none.</summary>
    public int FirstFrame => firstFrame;

    /// <summary>Frames kept.</summary>
    public int Frames => frames;

    /// <summary>Starts an empty take of <paramref name="struck"/>'s chunks at recorded frame <paramref name="frame"/>.</summary>
    public void Begin(FracturedObject struck, int frame)
    {
        Clear();
        statue = struck;
        Reserve(struck.Chunks.Count);
        chunks.AddRange(struck.Chunks);
        firstFrame = frame;
    }

    /// <summary>Makes room for statues of up to <paramref name="count"/> chunks, so that beginning a take of one allocates nothing.</summary>
    public void Reserve(int count)
    {
        if (endPosition.Length < count)
        {
            poses = new float[(long)count * FLOATS * MAX_FRAMES];
            endPosition = new Vector3[count];
            endRotation = new Quaternion[count];
            endVelocity = new Vector3[count];
            endSpin = new Vector3[count];
            endHeld = new bool[count];
        }
        chunks.EnsureCapacity(count);
    }

    public void Clear()
    {
        chunks.Clear();
        statue = null;
        firstFrame = -1;
        frames = 0;
        spoiled = false;
        Complete = false;
    }

    /// <summary>Keeps the chunks' poses as recorded frame <paramref name="frame"/>; frames must come in order.</summary>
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
        int at = frames * chunks.Count * FLOATS;
        foreach (var chunk in chunks)
        {
            RunTape.WritePose(poses, at, chunk.Transform);
            at += FLOATS;
        }
        frames++;
    }

    /// <summary>The recording ends: how every chunk lies and moves now is where a replay hands them back.</summary>
    public void Finish()
    {
        if (firstFrame < 0 || Complete || spoiled || frames == 0)
        {
            return;
        }
        for (int i = 0; i < chunks.Count; i++)
        {
            var body = chunks[i].Body;
            endPosition[i] = chunks[i].Transform.Position;
            endRotation[i] = chunks[i].Transform.Rotation;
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
    /// Every chunk held out of the simulation at its pose of recorded frame <paramref name="frame"/>:
    /// held, a chunk costs the step nothing and only what is still simulated (the rider) meets it.
    /// </summary>
    public void Show(int frame)
    {
        int at = (frame - firstFrame) * chunks.Count * FLOATS;
        foreach (var chunk in chunks)
        {
            if (chunk.IsDestroyed)
            {
                at += FLOATS;
                continue;
            }
            var body = chunk.Body;
            if (!body.IsKinematic || !body.IsSleeping)
            {
                body.UseGravity = false;
                body.IsKinematic = true;
                body.Sleep();
            }
            var (position, rotation) = RunTape.ReadPose(poses, at);
            chunk.Transform.SetPositionAndRotation(position, rotation);
            at += FLOATS;
        }
    }

    /// <summary>The chunks back in the simulation as the live ones were when the recording ended.</summary>
    public void HandBack()
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.IsDestroyed)
            {
                continue;
            }
            var t = chunk.Transform;
            t.Position = endPosition[i];
            t.Rotation = endRotation[i];
            if (endHeld[i])
            {
                // Held where it lay (past the ground's edge): it stays so.
                continue;
            }
            var body = chunk.Body;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Velocity = endVelocity[i];
            body.AngularVelocity = endSpin[i];
            body.WakeUp();
        }
    }
}
