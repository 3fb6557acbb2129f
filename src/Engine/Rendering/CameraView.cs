using System.Numerics;

namespace Engine;

/// <summary>
/// A camera's matrices for one frame, in System.Numerics form (row vectors: p × World × View ×
/// Projection), with clip space as OpenGL has it (z from −w to w). Our world looks down +z with +x
/// to the right, so the view flips z into OpenGL's looking-down-−z; that mirror turns outward faces
/// clockwise on screen, and the renderer culls the other way round.
/// </summary>
internal sealed class CameraView
{
    private readonly Vector4[] planes = new Vector4[6];

    public Vector3 Position { get; private set; }

    public Vector3 Forward { get; private set; }

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    public float Near { get; private set; }

    public float Far { get; private set; }

    public void Set(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        Near = near;
        Far = far;
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        View = worldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        Projection = Perspective(fieldOfViewDegrees, aspect, near, far);
        ViewProjection = View * Projection;
        ExtractPlanes(ViewProjection, planes);
    }

    public void Set(Camera camera, float aspect) =>
        Set(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect, camera.Near, camera.Far);

    /// <summary>OpenGL's perspective matrix (vertical field of view), transposed for row vectors.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fieldOfViewDegrees, 1f, 179f) * Euler.Deg2Rad;
        float f = 1f / MathF.Tan(fov * 0.5f);
        aspect = aspect > 0 ? aspect : 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>False when a sphere lies wholly outside the view (behind, beside or beyond the far plane).</summary>
    public bool SphereVisible(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// False when a box lies wholly outside one of the view's planes. Tighter than the sphere
    /// around it for long, flat things (a stretch of road, a field of scenery) that pass beside the
    /// view: their sphere reaches into it while the box does not.
    /// </summary>
    public bool BoxVisible(Bounds box)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // The box's corner furthest along the plane's normal: if even it is outside, all are.
            float x = p.X >= 0f ? box.Max.X : box.Min.X;
            float y = p.Y >= 0f ? box.Max.Y : box.Min.Y;
            float z = p.Z >= 0f ? box.Max.Z : box.Min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The six clip planes, inside positive, normalised so that a plane's value is a distance.</summary>
    private static void ExtractPlanes(Matrix4x4 m, Vector4[] into)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = c4 + c1;
        into[1] = c4 - c1;
        into[2] = c4 + c2;
        into[3] = c4 - c2;
        into[4] = c4 + c3;
        into[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = into[i];
            float length = new Vector3(p.X, p.Y, p.Z).Length();
            into[i] = length > 0 ? p / length : p;
        }
    }
}
