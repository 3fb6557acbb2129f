using System.Numerics;

namespace Engine;

/// <summary>
/// Draws every live particle and trail of the runtime as camera-facing quads in one dynamic mesh:
/// one draw call however many systems there are (draw calls dominate the frame cost here). It is
/// refilled once per frame after the routines; the arrays are reused, so steady running allocates
/// nothing.
/// </summary>
public sealed class EffectBatch : IFrameSystem
{
    // Room for every system and trail the game has switched on at once (the crash's dust and sparks
    // join the rider's and the scenery's), so that the first crash does not grow the lists.
    private readonly List<ParticleSystem> systems = new(ReservedSystems);
    private readonly List<TrailRenderer> trails = new(ReservedTrails);
    private readonly MeshBuilder builder = new();
    private readonly Mesh mesh = new("effects") { Dynamic = true };
    private readonly Runtime runtime;
    private SceneObject? holder;

    /// <summary>Room made up front (about 200 KB), so that a run's first dust and sparks do not grow the arrays frame after frame.</summary>
    private const int ReservedVertices = 4096;
    private const int ReservedIndices = 3 * 4096;
    private const int ReservedSystems = 64;
    private const int ReservedTrails = 16;

    private EffectBatch(Runtime runtime)
    {
        this.runtime = runtime;
        builder.Reserve(ReservedVertices, ReservedIndices);
        mesh.SetData(new Vector3[ReservedVertices], new Vector3[ReservedVertices], new int[ReservedIndices], new Color[ReservedVertices]);
        mesh.SetUsedCounts(0, 0);
    }

    public static EffectBatch Of(Runtime runtime) => runtime.GetService(static r =>
    {
        var batch = new EffectBatch(r);
        r.AddFrameSystem(batch);
        return batch;
    });

    /// <summary>The renderer that draws the batch, once there has been something to draw.</summary>
    internal MeshRenderer? Renderer => holder.Exists() ? holder!.GetComponent<MeshRenderer>() : null;

    /// <summary>Quads written in the last refill (for tests and frame statistics).</summary>
    public int QuadCount { get; private set; }

    internal void Add(ParticleSystem system) => systems.Add(system);

    internal void Remove(ParticleSystem system) => systems.Remove(system);

    internal void Add(TrailRenderer trail) => trails.Add(trail);

    internal void Remove(TrailRenderer trail) => trails.Remove(trail);

    public void Tick()
    {
        if (!runtime.IsDrawn)
        {
            return;
        }
        builder.Clear();
        QuadCount = 0;
        var camera = Camera.Main;
        if (camera != null)
        {
            var view = camera.Transform;
            var right = view.Right;
            var up = view.Up;
            var toCamera = -view.Forward;
            for (int s = 0; s < systems.Count; s++)
            {
                var system = systems[s];
                foreach (ref readonly var p in system.Particles)
                {
                    if (system.Stretch > 0f && p.Velocity.LengthSquared() > 1e-4f)
                    {
                        var along = p.Velocity * system.Stretch;
                        var side = Vector3.Cross(along, toCamera);
                        if (side.LengthSquared() < 1e-10f)
                        {
                            continue;
                        }
                        side = Vector3.Normalize(side) * (p.Size * 0.5f);
                        // A streak: solid at the head, fading out along its tail.
                        Quad(p.Position - side, p.Position + side, p.Position + side - along, p.Position - side - along, p.Color, p.Color.WithAlpha(0f), toCamera);
                    }
                    else
                    {
                        Puff(p.Position, right * (p.Size * 0.5f), up * (p.Size * 0.5f), p.Color, toCamera);
                    }
                }
            }
            for (int t = 0; t < trails.Count; t++)
            {
                var trail = trails[t];
                for (int i = 0; i + 1 < trail.PointCount; i++)
                {
                    var (a, ageA) = trail.GetPoint(i);
                    var (b, _) = trail.GetPoint(i + 1);
                    float k = Math.Clamp(ageA / trail.Lifetime, 0f, 1f);
                    float w = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * k;
                    var side = Vector3.Cross(b - a, toCamera);
                    if (side.LengthSquared() < 1e-10f)
                    {
                        continue;
                    }
                    side = Vector3.Normalize(side) * (w * 0.5f);
                    float kb = Math.Clamp((ageA + 1f / 60f) / trail.Lifetime, 0f, 1f);
                    Quad(a - side, a + side, b + side, b - side, Color.Lerp(trail.StartColor, trail.EndColor, k), Color.Lerp(trail.StartColor, trail.EndColor, kb), toCamera);
                }
            }
        }
        if (QuadCount == 0 && holder == null)
        {
            return;
        }
        EnsureHolder();
        builder.WriteTo(mesh);
    }

    private void EnsureHolder()
    {
        if (holder.Exists())
        {
            return;
        }
        // Lives with the runtime, not with a scene: scene loads keep it.
        holder = new SceneObject(runtime.Scene, "(effects)") { KeepOnSceneLoad = true };
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("Effects", Color.White) { Unlit = true, Transparent = true };
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color head, Color tail, Vector3 normal)
    {
        QuadCount++;
        int i = builder.AddVertex(a, normal, head);
        builder.AddVertex(b, normal, head);
        builder.AddVertex(c, normal, tail);
        builder.AddVertex(d, normal, tail);
        // Both windings, so that a quad shows whichever way round its corners came.
        builder.AddTriangle(i, i + 1, i + 2);
        builder.AddTriangle(i, i + 2, i + 3);
        builder.AddTriangle(i, i + 2, i + 1);
        builder.AddTriangle(i, i + 3, i + 2);
    }

    /// <summary>A soft round puff: full colour at the centre, clear at the rim (there are no textures to round it).</summary>
    private void Puff(Vector3 centre, Vector3 right, Vector3 up, Color color, Vector3 normal)
    {
        QuadCount++;
        const int rim = 8;
        int c = builder.AddVertex(centre, normal, color);
        var clear = color.WithAlpha(0f);
        for (int k = 0; k < rim; k++)
        {
            float angle = k * (MathF.Tau / rim);
            builder.AddVertex(centre + right * MathF.Cos(angle) + up * MathF.Sin(angle), normal, clear);
        }
        for (int k = 0; k < rim; k++)
        {
            int a = c + 1 + k, b = c + 1 + (k + 1) % rim;
            builder.AddTriangle(c, a, b);
            builder.AddTriangle(c, b, a);
        }
    }
}
