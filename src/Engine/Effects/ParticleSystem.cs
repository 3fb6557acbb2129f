using System.Numerics;

namespace Engine;

/// <summary>Where new particles appear, relative to the emitter.</summary>
public enum EmitShape
{
    /// <summary>At the emitter, moving in random directions.</summary>
    Point,

    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, moving outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, moving along the emitter's forward axis within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,

    /// <summary>Inside a box of <see cref="ParticleSystem.BoxSize"/>, moving along the emitter's forward axis.</summary>
    Box,
}

/// <summary>
/// A cloud of short-lived billboard particles simulated on the CPU: emitted at a rate and in bursts,
/// moving with a speed, gravity and drag, growing or shrinking and changing colour over their life.
/// Particles live in world space, so a moving emitter leaves them behind. Storage is allocated once;
/// steady running allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = [];
    private int count;
    private float emitDebt;
    private float playTime;
    private int nextBurst;
    private bool playing;

    /// <summary>How long one round of emission lasts; a looping system starts over at its end.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at given times of each round.</summary>
    public List<(float Time, int Count)> Bursts { get; } = [];

    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            Array.Resize(ref particles, Math.Max(1, value));
            count = Math.Min(count, particles.Length);
        }
    }

    public float LifetimeMin { get; set; } = 1f;

    public float LifetimeMax { get; set; } = 1f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 1f;

    public float StartSizeMin { get; set; } = 0.2f;

    public float StartSizeMax { get; set; } = 0.2f;

    /// <summary>Size multiplier at the end of a particle's life (1 at its start, linear between).</summary>
    public float EndSizeScale { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Multiples of world gravity (-9.81 on y); negative rises.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }

    public EmitShape Shape { get; set; } = EmitShape.Point;

    public float ShapeRadius { get; set; } = 0.5f;

    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Glowing particles add their light to what is behind them.</summary>
    public bool Additive { get; set; }

    /// <summary>Particles stretched along their motion (speed lines) by this many seconds of travel; 0 draws round sprites.</summary>
    public float Stretch { get; set; }

    /// <summary>Emitting: started and not stopped (a non-looping system stops at the end of its round).</summary>
    public bool IsPlaying => playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, the first <see cref="ParticleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public ParticleSystem()
    {
        particles = new Particle[64];
    }

    public void Play()
    {
        if (!playing)
        {
            playing = true;
            playTime = 0f;
            nextBurst = 0;
            emitDebt = 0f;
        }
    }

    /// <summary>Stops emitting; living particles finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear()
    {
        playing = false;
        count = 0;
    }

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        var random = EffectRandom.Of(SceneObject.Scene.Runtime);
        var pose = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            particles[count++] = NewParticle(random, pose, rotation, 1f);
        }
    }

    /// <summary>
    /// Emits <paramref name="n"/> particles as if the emitter stood at <paramref name="position"/> (keeping
    /// its rotation), with the shape, sizes and speeds scaled by <paramref name="scale"/>: one system
    /// bursts at many places of many sizes (every broken piece of a statue) and stays one batch.
    /// When the storage is full the rest are dropped.
    /// </summary>
    public void EmitAt(Vector3 position, int n, float scale = 1f)
    {
        var random = EffectRandom.Of(SceneObject.Scene.Runtime);
        var rotation = Transform.Rotation;
        var pose = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            particles[count++] = NewParticle(random, pose, rotation, scale);
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        Simulate(dt);
        if (playing)
        {
            EmitFor(dt);
        }
    }

    protected internal override void OnEnable()
    {
        var runtime = SceneObject.Scene.Runtime;
        EffectBatch.Of(runtime).Add(this);
        // The effects' random source is made with the first system, not by the first particle a ride emits.
        EffectRandom.Of(runtime);
    }

    protected internal override void OnDisable()
    {
        Clear();
        EffectBatch.Of(SceneObject.Scene.Runtime).Remove(this);
    }

    private void EmitFor(float dt)
    {
        playTime += dt;
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= playTime)
        {
            Emit(Bursts[nextBurst].Count);
            nextBurst++;
        }
        emitDebt += EmissionRate * dt;
        int n = (int)emitDebt;
        emitDebt -= n;
        Emit(n);
        if (playTime >= Duration)
        {
            if (Loop)
            {
                playTime -= Duration;
                nextBurst = 0;
            }
            else
            {
                playing = false;
            }
        }
    }

    private void Simulate(float dt)
    {
        if (count == 0 || dt <= 0f)
        {
            return;
        }
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for billboards: fill the hole with the last particle.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSizeScale - 1f) * life);
            p.Color = Color.Lerp(StartColor, EndColor, life);
            i++;
        }
    }

    private Particle NewParticle(Random random, Matrix4x4 pose, Quaternion rotation, float scale)
    {
        float R() => (float)random.NextDouble();
        Vector3 RandomDirection()
        {
            var v = new Vector3(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1);
            return v.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(v);
        }
        Vector3 local, direction;
        switch (Shape)
        {
            case EmitShape.Sphere:
                direction = RandomDirection();
                local = direction * ShapeRadius * MathF.Cbrt(R());
                break;
            case EmitShape.Cone:
                {
                    float a = R() * MathF.Tau;
                    float r = MathF.Sqrt(R());
                    local = new Vector3(MathF.Cos(a) * r * ShapeRadius, MathF.Sin(a) * r * ShapeRadius, 0f);
                    float spread = MathF.Tan(ConeAngle * Euler.Deg2Rad);
                    direction = Vector3.Normalize(new Vector3(MathF.Cos(a) * r * spread, MathF.Sin(a) * r * spread, 1f));
                    break;
                }
            case EmitShape.Box:
                local = new Vector3((R() - 0.5f) * BoxSize.X, (R() - 0.5f) * BoxSize.Y, (R() - 0.5f) * BoxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                local = Vector3.Zero;
                direction = RandomDirection();
                break;
        }
        var worldDirection = Shape is EmitShape.Cone or EmitShape.Box ? Vector3.Transform(direction, rotation) : direction;
        float size = (StartSizeMin + (StartSizeMax - StartSizeMin) * R()) * scale;
        return new Particle
        {
            Position = Vector3.Transform(local, pose),
            Velocity = worldDirection * ((SpeedMin + (SpeedMax - SpeedMin) * R()) * scale),
            Lifetime = MathF.Max(0.01f, LifetimeMin + (LifetimeMax - LifetimeMin) * R()),
            StartSize = size,
            Size = size,
            Color = StartColor,
        };
    }
}

/// <summary>One particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color Color;
}
