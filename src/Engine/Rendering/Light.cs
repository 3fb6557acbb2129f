namespace Engine;

/// <summary>The shapes a local light can have.</summary>
public enum LightType
{
    /// <summary>A cone from the object's position along its forward axis.</summary>
    Spot,

    /// <summary>All directions from the object's position.</summary>
    Point,
}

/// <summary>
/// A local light at its object's position: a spot light shines along the object's forward axis in
/// a cone <see cref="SpotAngle"/> degrees wide, out to <see cref="Range"/>. The lit shader does not
/// shade with local lights (per vertex, even an empty light loop cost the software rasteriser
/// milliseconds a frame); they show through what the game draws from them, such as a visible
/// beam. The sun is a <see cref="DirectionalLight"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Spot;

    /// <summary>Full width of a spot light's cone in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>How far the light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Colour, with an alpha for effects drawn from the light.</summary>
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => LiveList<Light>.Add(this);

    protected internal override void OnDisable() => LiveList<Light>.Remove(this);
}
