/// <summary>
/// What makes a crash land: a camera shake and a white flash at the crash (stronger on a win), a
/// burst of dust and debris from every chunk that breaks off, sized to the chunk, and a ring of dust
/// over the ground under a collapse. It only looks: it reads the statue and moves nothing the game
/// reads (the shake moves a pivot between the rig and the chase camera, never the rig or the
/// camera's own transform) and draws its randomness from the looks' own source, never the game's.
/// Shake and flash run on real time: they are the player's jolt, the same length whatever slow
/// motion or pause the game is in, and the pause freezes no half-white screen.
/// </summary>
public class ImpactEffects : Component
{
    public const float LOSS_FLASH_SECONDS = 0.18f;
    public const float WIN_FLASH_SECONDS = 0.3f;
    public const float LOSS_FLASH_ALPHA = 0.6f;
    public const float WIN_FLASH_ALPHA = 0.95f;
    public const float LOSS_SHAKE_SECONDS = 0.35f;
    public const float WIN_SHAKE_SECONDS = 0.6f;
    public const float LOSS_SHAKE = 0.22f;
    public const float WIN_SHAKE = 0.55f;

    /// <summary>The chunk size (longest side, scene units) whose burst is drawn at scale 1.</summary>
    private const float UNIT_CHUNK = 0.9f;

    /// <summary>Most dust puffs one frame's chunks share: big soft puffs cost fill, and a collapse breaks every chunk in one frame.</summary>
    private const int DUST_PER_FRAME = 110;

    /// <summary>Off: the switch for comparing a run with and without the looks.</summary>
    public bool effectsOn = true;

    public Transform? shakePivot;
    public Image? flash;
    public ParticleSystem? dust;
    public ParticleSystem? debris;
    public ParticleSystem? groundRing;

    private FracturedObject? statue;
    // Which chunks have had their burst, the first seenCount of them: room for the largest statue, made once.
    private bool[] seen = new bool[StatueModels.MAX_CHUNKS];
    private int seenCount;
    private bool crashPending;
    private float flashTime;
    private float flashLength;
    private float flashAlpha;
    private float shakeTime;
    private float shakeLength;
    private float shakeStrength;

    /// <summary>The flash's alpha now (0 when none shows).</summary>
    public float FlashAlpha => flash != null && flash.SceneObject.ActiveSelf ? flash.Color.A : 0f;

    /// <summary>How far the shake has the camera off its place now.</summary>
    public Vector3 ShakeOffset => shakePivot?.LocalPosition ?? Vector3.Zero;

    /// <summary>The rider has crashed: the flash and shake follow, once this frame's chunks have broken off.</summary>
    public void Crash() => crashPending = effectsOn;

    protected override void LateUpdate()
    {
        bool collapsed = WatchChunks();
        if (crashPending)
        {
            crashPending = false;
            // Only a win brings every chunk down in the crash's frame.
            StartFlash(collapsed);
            StartShake(collapsed);
        }
        StepFlash(Time.UnscaledDeltaTime);
        StepShake(Time.UnscaledDeltaTime);
    }

    /// <summary>Bursts at every chunk that broke off since the last frame; true when that brought the last of them down.</summary>
    private bool WatchChunks()
    {
        var current = GameManager.Instance?.target?.fracturedObject;
        if (current != statue)
        {
            statue = current;
            Resize(current?.Chunks.Count ?? 0);
            // A statue that arrives broken (none does) gives no burst for pieces already down.
            for (int i = 0; i < seenCount; i++)
            {
                seen[i] = current!.Chunks[i].IsDetached;
            }
        }
        if (statue == null)
        {
            return false;
        }
        var chunks = statue.Chunks;
        if (seenCount != chunks.Count)
        {
            Resize(chunks.Count);
        }
        int fresh = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            bool off = chunks[i].IsDetached && !chunks[i].IsDestroyed;
            if (off && !seen[i])
            {
                fresh++;
            }
            else if (!off)
            {
                seen[i] = false;
            }
        }
        if (fresh == 0 || !effectsOn)
        {
            MarkSeen(chunks);
            return false;
        }
        int dustEach = Math.Clamp(DUST_PER_FRAME / fresh, 2, 20);
        int debrisEach = Math.Clamp(DUST_PER_FRAME / fresh / 2, 1, 12);
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (seen[i] || !chunk.IsDetached || chunk.IsDestroyed)
            {
                continue;
            }
            seen[i] = true;
            var (centre, scale) = Measure(chunk);
            dust?.EmitAt(centre, dustEach, scale);
            debris?.EmitAt(centre, debrisEach, scale);
        }
        // Only a win brings every chunk down: a loss stops short of the whole statue, however much of it
        // the cut lets a high percent break.
        bool collapse = chunks.Count > 0 && AllDetached(chunks);
        if (collapse)
        {
            Ring();
        }
        return collapse;
    }

    private static bool AllDetached(IReadOnlyList<FracturedChunk> chunks)
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            if (!chunks[i].IsDetached)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Keeps the marks of the first chunks; the ones added after them start unseen.</summary>
    private void Resize(int count)
    {
        if (seen.Length < count)
        {
            Array.Resize(ref seen, count);
        }
        if (count > seenCount)
        {
            Array.Clear(seen, seenCount, count - seenCount);
        }
        seenCount = count;
    }

    private void MarkSeen(IReadOnlyList<FracturedChunk> chunks)
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            if (chunks[i].IsDetached)
            {
                seen[i] = true;
            }
        }
    }

    /// <summary>The chunk's centre in the world and its burst's scale from its longest side.</summary>
    private static (Vector3 Centre, float Scale) Measure(FracturedChunk chunk)
    {
        var mesh = chunk.Renderer?.Mesh;
        if (mesh == null)
        {
            return (chunk.Transform.Position, 1f);
        }
        var bounds = mesh.Bounds;
        var size = bounds.Size * chunk.Transform.LossyScale;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return (chunk.Transform.TransformPoint(bounds.Center), Math.Clamp(longest / UNIT_CHUNK, 0.35f, 2f));
    }

    /// <summary>Dust rolling out over the ground from under the statue, as wide as its base.</summary>
    private void Ring()
    {
        if (groundRing == null || statue == null)
        {
            return;
        }
        var foot = statue.Transform.Position;
        float reach = 0f;
        var chunks = statue.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var d = chunks[i].Transform.Position - foot;
            reach = MathF.Max(reach, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        }
        var ground = GameManager.Instance?.planeGround;
        foot.Y = ground != null ? ground.Transform.Position.Y + 0.2f : 0.2f;
        groundRing.EmitAt(foot, groundRing.MaxParticles, Math.Clamp(reach / 1.6f, 0.8f, 2.5f));
    }

    private void StartFlash(bool won)
    {
        if (flash == null)
        {
            return;
        }
        flashLength = won ? WIN_FLASH_SECONDS : LOSS_FLASH_SECONDS;
        flashAlpha = won ? WIN_FLASH_ALPHA : LOSS_FLASH_ALPHA;
        flashTime = 0f;
        flash.Color = Color.White.WithAlpha(flashAlpha);
        flash.SceneObject.SetActive(true);
    }

    private void StepFlash(float dt)
    {
        if (flash == null || !flash.SceneObject.ActiveSelf)
        {
            return;
        }
        // The frame of the crash shows the flash at its brightest; it fades from the next one on.
        float k = flashLength > 0f ? flashTime / flashLength : 1f;
        flashTime += dt;
        if (k >= 1f)
        {
            flash.SceneObject.SetActive(false);
            return;
        }
        flash.Color = Color.White.WithAlpha(flashAlpha * (1f - k) * (1f - k));
    }

    private void StartShake(bool won)
    {
        shakeLength = won ? WIN_SHAKE_SECONDS : LOSS_SHAKE_SECONDS;
        shakeStrength = won ? WIN_SHAKE : LOSS_SHAKE;
        shakeTime = 0f;
    }

    private void StepShake(float dt)
    {
        if (shakePivot == null || shakeLength <= 0f)
        {
            return;
        }
        float k = shakeTime / shakeLength;
        shakeTime += dt;
        if (k >= 1f)
        {
            shakeLength = 0f;
            shakePivot.LocalPosition = Vector3.Zero;
            return;
        }
        var random = EffectRandom.Of(SceneObject.Scene.Runtime);
        float R() => (float)random.NextDouble() * 2f - 1f;
        // A new jolt every frame, dying away.
        float a = shakeStrength * (1f - k) * (1f - k);
        shakePivot.LocalPosition = new Vector3(R() * a, R() * a, R() * a);
    }
}
