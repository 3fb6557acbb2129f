using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon behind a moving object: it keeps the object's positions for <see cref="Lifetime"/>
/// seconds, a new point each time the object has moved <see cref="MinVertexDistance"/>, and is
/// drawn as a strip narrowing from <see cref="StartWidth"/> to <see cref="EndWidth"/>.
/// Storage is a fixed ring; steady running allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component
{
    private readonly (Vector3 Position, float Time)[] ring = new (Vector3, float)[128];
    private int head;
    private int count;

    public float Lifetime { get; set; } = 0.5f;

    public float MinVertexDistance { get; set; } = 0.2f;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>While false no points are added; the trail fades out.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount => count;

    /// <summary>Point i from the newest (0) to the oldest, with its age in seconds.</summary>
    public (Vector3 Position, float Age) GetPoint(int i)
    {
        var (position, time) = ring[(head - 1 - i + ring.Length * 2) % ring.Length];
        return (position, Time.Now - time);
    }

    public void Clear() => count = 0;

    protected internal override void OnEnable() => EffectBatch.Of(SceneObject.Scene.Runtime).Add(this);

    protected internal override void OnDisable() => EffectBatch.Of(SceneObject.Scene.Runtime).Remove(this);

    protected internal override void LateUpdate()
    {
        float now = Time.Now;
        // Drop points older than the lifetime from the old end.
        while (count > 0 && now - ring[(head - count + ring.Length) % ring.Length].Time > Lifetime)
        {
            count--;
        }
        if (!Emitting)
        {
            return;
        }
        var position = Transform.Position;
        if (count > 0)
        {
            var last = ring[(head - 1 + ring.Length) % ring.Length].Position;
            if (Vector3.DistanceSquared(last, position) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }
        ring[head] = (position, now);
        head = (head + 1) % ring.Length;
        count = Math.Min(count + 1, ring.Length);
    }
}
