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
/// a cone <see cref="SpotAngle"/> degrees wide, out to <see cref="Range"/>. The lit shader adds the
/// first <see cref="MaxShaded"/> live spot and point lights to the surfaces they reach; the sun is a
/// <see cref="DirectionalLight"/>.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Local lights the lit shader adds up per pixel; further ones only show where a game draws them.</summary>
    public const int MaxShaded = 4;

    public LightType Type { get; set; } = LightType.Spot;

    /// <summary>Full width of a spot light's cone in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>How far the light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Colour; its alpha is for effects drawn from the light (the shader uses red, green and blue).</summary>
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => LiveList<Light>.Add(this);

    protected internal override void OnDisable() => LiveList<Light>.Remove(this);
}
