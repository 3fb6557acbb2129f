/// <summary>The old-television glitch's shader, which the stage controller hands to the camera effect at start-up.</summary>
public static class GlitchShader
{
    public static readonly Shader Shader = new("AnalogGlitch", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float scanLineJitter;
        uniform float verticalJump;
        uniform float horizontalShake;
        uniform float colorDrift;
        uniform float time;
        out vec4 finalColor;

        float noise(float x, float y) { return fract(sin(dot(vec2(x, y), vec2(12.9898, 78.233))) * 43758.5453); }

        void main()
        {
            float u = fragTexCoord.x;
            float v = fragTexCoord.y;
            float jitter = (noise(v, time) * 2.0 - 1.0) * scanLineJitter * step(1.0 - scanLineJitter, noise(v * 7.0, time));
            float jump = fract(v + time * verticalJump * 3.0);
            float shake = (noise(time, 2.0) - 0.5) * horizontalShake * 0.2;
            float drift = sin(jump * 20.0 + time * 30.0) * colorDrift * 0.04;
            vec4 a = texture(texture0, vec2(fract(u + jitter + shake), jump));
            vec4 b = texture(texture0, vec2(fract(u + jitter + shake + drift), jump));
            finalColor = vec4(a.r, b.g, a.b, 1.0) * fragColor;
        }
        """);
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
