/// <summary>
/// The pose track of one run for the player's replay viewer: the world position and rotation of
/// every moving object (bike, rider parts, statue chunks) at each physics step, in one flat array;
/// with them, the size of the first objects (the rider's: a frenzy swells the body; chunks never
/// change size) and the whitening of the rider's skin, which swells with it.
/// </summary>
/// <remarks>
/// Memory is bounded: at most <see cref="MAX_FRAMES"/> frames (30 s of game time) of 7 floats per
/// object (and the rider's scales, 1.7 MB), about 10 MB for the rider and the most chunks a statue may have. The game reserves that at boot
/// (<see cref="Reserve"/>), so no ride allocates; the array grows only when a run tracks more objects
/// than reserved, never per frame. A longer run keeps its last 30 s, where the crash is.
/// Reading a frame back (<see cref="Apply"/>) needs no clock, so a renderer can step it at any rate.
/// </remarks>
public sealed class RunTape
{
    /// <summary>30 s of game time at the 0.02 s physics step (a ride to the statue and its crash take under 10).</summary>
    public const int MAX_FRAMES = 1500;

    /// <summary>Floats of one packed pose (<see cref="WritePose"/>).</summary>
    public const int POSE_FLOATS = 7;

    private const int FLOATS = POSE_FLOATS;

    /// <summary>The rider's objects whose local scale is taped too, at most (one rider, some sixty transforms).</summary>
    public const int MAX_SCALED = 96;

    private Transform[] tracked = [];
    private int objects;
    private float[] data = [];
    private int frames;
    private int scaled;
    private float[] scales = [];
    private float[] whiten = [];

    /// <summary>The slot of frame 0: past the bound the oldest frame is written over.</summary>
    private int first;

    // The live poses put aside while the tape is shown: local values, so they come back bit for bit.
    private Vector3[] heldPosition = [];
    private Quaternion[] heldRotation = [];
    private Vector3[] heldScale = [];
    private float heldWhiten;
    private bool holding;

    /// <summary>Frames recorded.</summary>
    public int Frames => frames;

    /// <summary>Objects on the tape.</summary>
    public int Objects => objects;

    /// <summary>True once the tape has been filled to its bound: each further step drops the oldest.</summary>
    public bool Full => frames == MAX_FRAMES;

    /// <summary>Bytes the pose array takes now.</summary>
    public long Bytes => (long)data.Length * sizeof(float);

    public Transform Tracked(int index) => tracked[index];

    /// <summary>
    /// Makes room for runs of up to <paramref name="capacity"/> objects, so that beginning one
    /// allocates nothing. Growing the room empties the tape.
    /// </summary>
    public void Reserve(int capacity)
    {
        if (holding)
        {
            throw new InvalidOperationException("The tape is being shown; restore the live poses first.");
        }
        if (tracked.Length >= capacity)
        {
            return;
        }
        tracked = new Transform[capacity];
        objects = scaled = frames = first = 0;
        data = new float[(long)capacity * FLOATS * MAX_FRAMES];
        heldPosition = new Vector3[capacity];
        heldRotation = new Quaternion[capacity];
        if (scales.Length == 0)
        {
            scales = new float[MAX_SCALED * 3 * MAX_FRAMES];
            whiten = new float[MAX_FRAMES];
            heldScale = new Vector3[MAX_SCALED];
        }
    }

    /// <summary>
    /// Starts an empty tape over <paramref name="objectsToTrack"/> (parents before their children),
    /// the local scale of the first <paramref name="scaledObjects"/> of them taped too.
    /// </summary>
    public void Begin(List<Transform> objectsToTrack, int scaledObjects = 0)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(scaledObjects, Math.Min(MAX_SCALED, objectsToTrack.Count));
        if (holding)
        {
            throw new InvalidOperationException("The tape is being shown; restore the live poses first.");
        }
        Reserve(objectsToTrack.Count);
        objects = objectsToTrack.Count;
        scaled = scaledObjects;
        objectsToTrack.CopyTo(tracked);
        Array.Clear(tracked, objects, tracked.Length - objects);
        frames = 0;
        first = 0;
    }

    /// <summary>Empties the tape (its objects are gone).</summary>
    public void Clear()
    {
        Array.Clear(tracked);
        objects = 0;
        scaled = 0;
        frames = 0;
        first = 0;
    }

    /// <summary>Appends the poses of now and the skin's <paramref name="skinWhiten"/>; past the bound they take the oldest frame's place.</summary>
    public void Capture(float skinWhiten = 0f)
    {
        if (objects == 0)
        {
            return;
        }
        int slot = (first + frames) % MAX_FRAMES;
        if (frames == MAX_FRAMES)
        {
            first = (first + 1) % MAX_FRAMES;
        }
        else
        {
            frames++;
        }
        int at = slot * objects * FLOATS;
        for (int i = 0; i < objects; i++, at += FLOATS)
        {
            WritePose(data, at, tracked[i]);
        }
        int s = slot * scaled * 3;
        for (int i = 0; i < scaled; i++, s += 3)
        {
            var size = tracked[i].LocalScale;
            scales[s] = size.X;
            scales[s + 1] = size.Y;
            scales[s + 2] = size.Z;
        }
        whiten[slot] = skinWhiten;
    }

    /// <summary>The skin's whitening taped at <paramref name="frame"/> (clamped to the tape); 0 on an empty tape.</summary>
    public float Whiten(int frame) => frames == 0 ? 0f : whiten[(first + Math.Clamp(frame, 0, frames - 1)) % MAX_FRAMES];

    /// <summary>Whitening of the skin when the live poses were put aside.</summary>
    public float HeldWhiten => heldWhiten;

    /// <summary>The recorded world pose of object <paramref name="index"/> at <paramref name="frame"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose(int frame, int index)
    {
        if ((uint)frame >= (uint)frames || (uint)index >= (uint)objects)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame} of {frames}, object {index} of {objects}");
        }
        int at = (((first + frame) % MAX_FRAMES) * objects + index) * FLOATS;
        return ReadPose(data, at);
    }

    /// <summary>Packs a transform's world pose as 7 floats (position, then rotation) at <paramref name="at"/>; the crash take keeps its poses the same way.</summary>
    public static void WritePose(float[] into, int at, Transform t)
    {
        var p = t.Position;
        var r = t.Rotation;
        into[at] = p.X;
        into[at + 1] = p.Y;
        into[at + 2] = p.Z;
        into[at + 3] = r.X;
        into[at + 4] = r.Y;
        into[at + 5] = r.Z;
        into[at + 6] = r.W;
    }

    /// <summary>The world pose packed by <see cref="WritePose"/> at <paramref name="at"/>.</summary>
    public static (Vector3 Position, Quaternion Rotation) ReadPose(float[] from, int at) =>
        (new Vector3(from[at], from[at + 1], from[at + 2]), new Quaternion(from[at + 3], from[at + 4], from[at + 5], from[at + 6]));

    /// <summary>Puts every object on the tape at its pose of <paramref name="frame"/> (clamped to the tape).</summary>
    public void Apply(int frame)
    {
        if (frames == 0)
        {
            return;
        }
        frame = Math.Clamp(frame, 0, frames - 1);
        for (int i = 0; i < objects; i++)
        {
            var t = tracked[i];
            if (t.SceneObject.IsDestroyed)
            {
                continue;
            }
            var (p, r) = Pose(frame, i);
            t.SetPositionAndRotation(p, r);
        }
        int s = ((first + frame) % MAX_FRAMES) * scaled * 3;
        for (int i = 0; i < scaled; i++, s += 3)
        {
            var size = new Vector3(scales[s], scales[s + 1], scales[s + 2]);
            if (!tracked[i].SceneObject.IsDestroyed && tracked[i].LocalScale != size)
            {
                tracked[i].LocalScale = size;
            }
        }
    }

    /// <summary>Puts the live poses aside before the tape is shown, with the skin's <paramref name="skinWhiten"/>.</summary>
    public void HoldLivePoses(float skinWhiten = 0f)
    {
        for (int i = 0; i < objects; i++)
        {
            heldPosition[i] = tracked[i].LocalPosition;
            heldRotation[i] = tracked[i].LocalRotation;
        }
        for (int i = 0; i < scaled; i++)
        {
            heldScale[i] = tracked[i].LocalScale;
        }
        heldWhiten = skinWhiten;
        holding = true;
    }

    /// <summary>Gives every object back the live pose it had before the tape was shown, exactly; false when none was put aside.</summary>
    public bool RestoreLivePoses()
    {
        if (!holding)
        {
            return false;
        }
        for (int i = 0; i < objects; i++)
        {
            if (!tracked[i].SceneObject.IsDestroyed)
            {
                tracked[i].RestoreLocalPose(heldPosition[i], heldRotation[i]);
            }
        }
        for (int i = 0; i < scaled; i++)
        {
            if (!tracked[i].SceneObject.IsDestroyed && tracked[i].LocalScale != heldScale[i])
            {
                tracked[i].LocalScale = heldScale[i];
            }
        }
        holding = false;
        return true;
    }
}
