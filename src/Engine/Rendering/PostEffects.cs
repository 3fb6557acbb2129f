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
