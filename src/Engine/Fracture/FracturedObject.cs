using System.Numerics;

namespace Engine;

/// <summary>
/// A pre-broken object: while whole it is drawn as one baked mesh and its chunks are held in place
/// (static, asleep); chunks break off only when asked — one at a time or all at once — and never by
/// themselves on impact. Reset puts every chunk back and clears the visited marks.
/// </summary>
public sealed class FracturedObject : Component
{
    private readonly List<FracturedChunk> chunks = [];
    private AudioSource? audio;

    /// <summary>Every chunk of the object, detached or not, in build order.</summary>
    public IReadOnlyList<FracturedChunk> Chunks => chunks;

    /// <summary>The renderer of the intact object; off once any chunk has broken off.</summary>
    public MeshRenderer? IntactRenderer { get; set; }

    /// <summary>Played when a chunk breaks off, when <see cref="SoundAllowed"/> says so.</summary>
    public AudioClip? DetachSound { get; set; }

    /// <summary>Whether sounds may play now (the game's sound switch); none when unset.</summary>
    public Func<bool>? SoundAllowed { get; set; }

    /// <summary>
    /// A height below which a broken-off chunk has left the world (flung past the ground's edge):
    /// it is held where it is, asleep, instead of falling and being simulated for ever. None when unset.
    /// </summary>
    public float? FloorY { get; set; }

    public int DetachedCount
    {
        get
        {
            // Counted by hand: read every frame while a statue falls, and a predicate is a delegate.
            int n = 0;
            for (int i = 0; i < chunks.Count; i++)
            {
                if (chunks[i].IsDetached)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public bool IsIntact => DetachedCount == 0;

    internal void Register(FracturedChunk chunk)
    {
        if (!chunks.Contains(chunk))
        {
            chunks.Add(chunk);
        }
    }

    protected internal override void Awake() => ReserveChunks();

    /// <summary>
    /// Makes room now for the chunks below the object, so that binding them at its start grows
    /// nothing: an object built switched off wakes and starts only when it is switched on, in a
    /// frame of the game, so whoever builds it ahead calls this then.
    /// </summary>
    public void ReserveChunks() => chunks.Capacity = Math.Max(chunks.Capacity, CountChunks(SceneObject));

    protected internal override void Start()
    {
        // Walked in place, in the order a search of the children gives (depth first, parents first),
        // instead of through an array of them.
        BindChunks(SceneObject);
        ShowIntact(IsIntact);
    }

    private void BindChunks(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is FracturedChunk chunk && !chunk.IsDestroyed)
            {
                chunk.Bind(this);
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            BindChunks(children[i].SceneObject);
        }
    }

    private static int CountChunks(SceneObject obj)
    {
        int n = 0;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is FracturedChunk && !list[i].IsDestroyed)
            {
                n++;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            n += CountChunks(children[i].SceneObject);
        }
        return n;
    }

    protected internal override void FixedUpdate()
    {
        if (FloorY is not float floor)
        {
            return;
        }
        foreach (var chunk in chunks)
        {
            if (chunk.IsDetached && !chunk.IsDestroyed && !chunk.Body.IsKinematic && chunk.Transform.Position.Y < floor)
            {
                chunk.HoldWhereItIs();
            }
        }
    }

    /// <summary>Breaks one chunk off: unparented, dynamic, under gravity. A chunk already off is left alone.</summary>
    public void Detach(FracturedChunk chunk)
    {
        if (chunk.IsDetached || chunk.Owner != this)
        {
            return;
        }
        chunk.Release();
        ShowIntact(false);
        PlayDetachSound();
    }

    /// <summary>Breaks every chunk off at once.</summary>
    public void CollapseAll()
    {
        bool any = false;
        foreach (var chunk in chunks)
        {
            if (!chunk.IsDetached)
            {
                chunk.Release();
                any = true;
            }
        }
        if (any)
        {
            ShowIntact(false);
            PlayDetachSound();
        }
    }

    /// <summary>Every chunk back in its rest pose, attached and held.</summary>
    public void ResetChunks()
    {
        foreach (var chunk in chunks)
        {
            if (!chunk.IsDestroyed)
            {
                chunk.Restore();
            }
        }
        ShowIntact(true);
    }

    public void ResetAllVisited()
    {
        foreach (var chunk in chunks)
        {
            chunk.Visited = false;
        }
    }

    private void ShowIntact(bool intact)
    {
        if (IntactRenderer != null)
        {
            IntactRenderer.Enabled = intact;
        }
        foreach (var chunk in chunks)
        {
            if (chunk.Renderer != null)
            {
                chunk.Renderer.Enabled = !intact;
            }
        }
    }

    private void PlayDetachSound()
    {
        if (DetachSound == null || SoundAllowed == null || !SoundAllowed())
        {
            return;
        }
        audio ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audio.PlayOneShot(DetachSound);
    }
}

/// <summary>One piece of a <see cref="FracturedObject"/>, with its body, collider and rest pose.</summary>
public sealed class FracturedChunk : Component
{
    private Vector3 restPosition;
    private Quaternion restRotation;
    private Transform? restParent;

    public FracturedObject Owner { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public MeshRenderer? Renderer { get; private set; }

    public bool IsDetached { get; private set; }

    /// <summary>A mark the game may set while walking chunks; cleared by <see cref="FracturedObject.ResetAllVisited"/>.</summary>
    public bool Visited { get; set; }

    protected internal override void Awake()
    {
        Body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        Renderer = GetComponent<MeshRenderer>();
        Hold();
    }

    internal void Bind(FracturedObject owner)
    {
        Owner = owner;
        restParent = Transform.Parent;
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
        owner.Register(this);
    }

    internal void Release()
    {
        IsDetached = true;
        Transform.SetParent(null, worldPositionStays: true);
        Body.IsKinematic = false;
        Body.UseGravity = true;
        Body.WakeUp();
    }

    internal void Restore()
    {
        IsDetached = false;
        Transform.SetParent(restParent, worldPositionStays: false);
        Transform.LocalPosition = restPosition;
        Transform.LocalRotation = restRotation;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Hold();
    }

    /// <summary>Out of the simulation where it lies, still detached (a reset puts it back).</summary>
    internal void HoldWhereItIs()
    {
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Hold();
    }

    private void Hold()
    {
        Body.UseGravity = false;
        Body.IsKinematic = true;
        Body.Sleep();
    }
}
