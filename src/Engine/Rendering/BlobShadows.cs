using System.Numerics;

namespace Engine;

/// <summary>
/// Round soft shadows on the ground under renderers that ask for one, all in one dynamic mesh so
/// they cost one draw call together. Vertex alpha carries the darkness (soft rim); the renderer
/// draws the mesh unlit and blended with <see cref="RenderSettings.ShadowColor"/>.
/// </summary>
internal sealed class BlobShadows
{
    public const int Segments = 12;
    public const int MaxBlobs = 1024;

    /// <summary>Lift above the ground so the disc does not flicker against it in the depth buffer.</summary>
    public const float Lift = 0.03f;

    private readonly MeshBuilder builder = new();

    public BlobShadows()
    {
        Mesh = new Mesh("blob shadows") { Dynamic = true };
    }

    public Mesh Mesh { get; }

    public int Count { get; private set; }

    /// <summary>Refills the mesh with the shadows of the live renderers that cast one and that the view can see.</summary>
    public void Build(CameraView view, Vector3 lightDirection)
    {
        builder.Clear();
        Count = 0;
        float ground = RenderSettings.ShadowGroundHeight;
        foreach (var r in LiveList<MeshRenderer>.All)
        {
            if (!r.BlobShadow || r.Mesh is not { IsDisposed: false, VertexCount: > 0 } mesh || Count >= MaxBlobs)
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            var box = DrawList.WorldBounds(mesh.Bounds, world);
            float radius = r.BlobShadowRadius > 0
                ? r.BlobShadowRadius * MathF.Max(r.Transform.LossyScale.X, r.Transform.LossyScale.Z)
                : 0.55f * MathF.Max(box.Size.X, box.Size.Z);
            if (radius <= 0)
            {
                continue;
            }
            float height = MathF.Max(0f, box.Min.Y - ground);
            // Fades out as the object rises: at four radii up it casts nothing.
            float strength = 1f - height / (4f * radius + 1f);
            var c = box.Center;
            var center = new Vector3(c.X, ground + Lift, c.Z);
            // Something off the ground casts along the light, not straight down.
            if (height > 0 && lightDirection.Y < -0.2f)
            {
                center += new Vector3(lightDirection.X, 0, lightDirection.Z) * (height / -lightDirection.Y);
            }
            if (RenderSettings.Fog && RenderSettings.FogEnd > RenderSettings.FogStart)
            {
                float d = Vector3.Distance(center, view.Position);
                strength *= 1f - Math.Clamp((d - RenderSettings.FogStart) / (RenderSettings.FogEnd - RenderSettings.FogStart), 0f, 1f);
            }
            if (strength <= 0.01f || !view.SphereVisible(center, radius))
            {
                continue;
            }
            AddDisc(center, radius, strength);
            Count++;
        }
        builder.WriteTo(Mesh);
    }

    private void AddDisc(Vector3 center, float radius, float strength)
    {
        var up = Vector3.UnitY;
        int mid = builder.AddVertex(center, up, Color.White.WithAlpha(strength));
        int inner = builder.VertexCount;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            builder.AddVertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius * 0.55f, up, Color.White.WithAlpha(strength * 0.8f));
        }
        int outer = builder.VertexCount;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            builder.AddVertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, up, Color.White.WithAlpha(0f));
        }
        for (int i = 0; i < Segments; i++)
        {
            int j = (i + 1) % Segments;
            // Angles grow from +x towards +z, so (next, this) winds the top side outward (up).
            builder.AddTriangle(mid, inner + j, inner + i);
            builder.AddTriangle(inner + i, inner + j, outer + j);
            builder.AddTriangle(inner + i, outer + j, outer + i);
        }
    }
}
