/// <summary>Turns its object about its local y axis (stars circling a dizzy head).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 360f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.DeltaTime * Euler.Deg2Rad) * Transform.LocalRotation;
}

/// <summary>
/// Grows its object from one scale to another over a period, again and again, fading its
/// material's alpha to nothing on the way (a shockwave ring, a pulsing glow). The renderer gets
/// its own copy of the material, so fading one effect leaves the others alone.
/// </summary>
public sealed class ScalePulse : Component
{
    public float fromScale = 0.3f;
    public float toScale = 3f;
    public float period = 0.6f;
    public float startAlpha = 0.8f;
    public float endAlpha;

    private float time;
    private Material? material;

    protected override void OnEnable()
    {
        time = 0f;
        if (material == null && GetComponent<MeshRenderer>() is { Material: { } shared } renderer)
        {
            material = shared.Clone();
            renderer.Material = material;
        }
        Apply();
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (time >= period)
        {
            time -= period;
        }
        Apply();
    }

    private void Apply()
    {
        float k = period > 0f ? time / period : 1f;
        // Fast at first, slowing as it spreads.
        float eased = 1f - (1f - k) * (1f - k);
        Transform.LocalScale = new Vector3(fromScale + (toScale - fromScale) * eased);
        if (material != null)
        {
            material.Color = material.Color.WithAlpha(startAlpha + (endAlpha - startAlpha) * k);
        }
    }
}

/// <summary>Plays every particle system under its object each time the object is switched on (a start hook runs only once).</summary>
public sealed class PlayOnEnable : Component
{
    protected override void OnEnable()
    {
        foreach (var system in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.Play();
        }
    }
}
