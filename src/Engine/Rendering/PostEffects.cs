namespace Engine;

/// <summary>
/// Source of a fragment shader for a screen effect. Only the window host compiles it (headless runs
/// never touch the GPU); until a host has, it is just text.
/// </summary>
public sealed class Shader(string name, string fragmentSource)
{
    public string Name { get; } = name;

    /// <summary>GLSL 330 fragment code reading the frame from <c>texture0</c> at <c>fragTexCoord</c>.</summary>
    public string FragmentSource { get; } = fragmentSource;

    public override string ToString() => Name;
}

/// <summary>
/// A full-screen effect drawn over the camera's picture with its shader while the component is
/// enabled and has one. Uniform values are the component's float parameters.
/// </summary>
public abstract class PostEffect : Component
{
    /// <summary>The effect's shader, handed over at start-up; nothing is drawn without one.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Name → value of the shader's float uniforms for this frame.</summary>
    public abstract IEnumerable<(string Name, float Value)> Uniforms { get; }
}

/// <summary>An old-television glitch: jittering scan lines, vertical roll, shake and colour drift.</summary>
public sealed class AnalogGlitch : PostEffect
{
    /// <summary>How far scan lines jump sideways (0 to 1).</summary>
    public float ScanLineJitter { get; set; }

    /// <summary>How fast the picture rolls vertically (0 to 1).</summary>
    public float VerticalJump { get; set; }

    /// <summary>How far the whole picture shakes sideways (0 to 1).</summary>
    public float HorizontalShake { get; set; }

    /// <summary>How far the colour channels drift apart (0 to 1).</summary>
    public float ColorDrift { get; set; }

    public override IEnumerable<(string Name, float Value)> Uniforms =>
    [
        ("scanLineJitter", ScanLineJitter),
        ("verticalJump", VerticalJump),
        ("horizontalShake", HorizontalShake),
        ("colorDrift", ColorDrift),
        ("time", Time.RealtimeSinceStartup),
    ];
}
