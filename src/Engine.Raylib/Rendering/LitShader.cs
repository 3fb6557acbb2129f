using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.RaylibBackend;

/// <summary>
/// The lit shader (GLSL 330): one directional light (Lambert), ambient light, linear fog by
/// distance, vertex colour × material colour, emission, whitening (the material's whiten property), unlit and transparent
/// materials, all worked out per vertex. Attribute names are raylib's defaults, so raylib binds them to its buffer slots.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Lit per corner: the models are faceted low-poly with one normal per face, so Lambert at the
    // corners is the same picture as per pixel, and fog changes slowly over the few units a
    // triangle spans. Shading each pixel with the lights and fog cost about 60% of the software
    // rasteriser's time per frame; interpolating one colour costs next to nothing.
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float whiten;
        uniform float unlit;
        uniform float transparent;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 cameraPosition;
        out vec4 color;
        const vec3 whiteColor = vec3(0.94, 0.97, 1.0);
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * colDiffuse;
            vec3 albedo = mix(base.rgb, whiteColor, clamp(whiten, 0.0, 1.0));
            vec3 lit;
            if (unlit > 0.5)
            {
                lit = albedo + emission;
            }
            else
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                float diffuse = max(dot(n, lightDirection), 0.0);
                // A little more ambient from the sky than from the ground keeps the shaded sides readable.
                float sky = 0.85 + 0.15 * n.y;
                lit = albedo * (ambient * sky + lightColor * diffuse) + emission;
                float fog = clamp((distance(world.xyz, cameraPosition) - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
                lit = mix(lit, fogColor, fog);
            }
            color = vec4(lit, transparent > 0.5 ? base.a : 1.0);
            gl_Position = viewProjection * world;
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main()
        {
            finalColor = color;
        }
        """;

    private readonly int viewProjection, model, normal, diffuse, emission, whiten, unlit, transparent;
    private readonly int lightDirection, lightColor, ambient, fogColor, fogParams, cameraPosition;
    private MaterialState last;
    private bool hasLast;

    public LitShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile (see raylib's warnings above).");
        }
        viewProjection = Location("viewProjection");
        model = Location("matModel");
        normal = Location("matNormal");
        diffuse = Location("colDiffuse");
        emission = Location("emission");
        whiten = Location("whiten");
        unlit = Location("unlit");
        transparent = Location("transparent");
        lightDirection = Location("lightDirection");
        lightColor = Location("lightColor");
        ambient = Location("ambient");
        fogColor = Location("fogColor");
        fogParams = Location("fogParams");
        cameraPosition = Location("cameraPosition");
    }

    public RlShader Shader { get; }

    /// <summary>What <see cref="Begin"/> set for this frame.</summary>
    public FrameUniforms Frame { get; private set; }

    /// <summary>Binds the shader and sets what stays the same for the whole frame.</summary>
    public void Begin(CameraView view, Vector3 towardsLight, Vector3 lightRgb)
    {
        float span = RenderSettings.FogEnd - RenderSettings.FogStart;
        bool fog = RenderSettings.Fog && span > 0;
        Frame = new FrameUniforms(Matrix4x4.Transpose(view.ViewProjection), towardsLight, lightRgb, Rgb(RenderSettings.Ambient),
            Rgb(RenderSettings.FogColor), new Vector3(RenderSettings.FogStart, fog ? 1f / span : 0f, fog ? 1f : 0f), view.Position);
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(viewProjection, Frame.ViewProjection);
        SetVec3(lightDirection, Frame.TowardsLight);
        SetVec3(lightColor, Frame.LightColor);
        SetVec3(ambient, Frame.Ambient);
        SetVec3(fogColor, Frame.FogColor);
        SetVec3(fogParams, Frame.FogParams);
        SetVec3(cameraPosition, Frame.CameraPosition);
        hasLast = false;
    }

    /// <summary>The object's pose; false (draw nothing) when it is scaled to nothing.</summary>
    public bool SetModel(in Matrix4x4 world)
    {
        // Normals need the inverse transpose; uploading the numerics inverse is exactly that in GLSL's column order.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }
        Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(world));
        Rlgl.SetUniformMatrix(normal, inverse);
        return true;
    }

    /// <summary>Sets a material's uniforms, skipping those equal to the previous draw's.</summary>
    public void SetMaterial(Material material)
    {
        SetMaterial(StateOf(material));
    }

    public static MaterialState StateOf(Material material) =>
        new(material.Color.ToVector4(), Rgb(material.Emission), material.Whiten, material.Unlit, material.Transparent);

    public void SetMaterial(in MaterialState state)
    {
        if (hasLast && state == last)
        {
            return;
        }
        if (!hasLast || state.Color != last.Color)
        {
            SetVec4(diffuse, state.Color);
        }
        if (!hasLast || state.Emission != last.Emission)
        {
            SetVec3(emission, state.Emission);
        }
        if (!hasLast || state.Whiten != last.Whiten)
        {
            SetFloat(whiten, state.Whiten);
        }
        if (!hasLast || state.Unlit != last.Unlit)
        {
            SetFloat(unlit, state.Unlit ? 1f : 0f);
        }
        if (!hasLast || state.Transparent != last.Transparent)
        {
            SetFloat(transparent, state.Transparent ? 1f : 0f);
        }
        last = state;
        hasLast = true;
    }

    public void End() => Rlgl.DisableShader();

    public void Dispose() => Rl.UnloadShader(Shader);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private int Location(string name) => Rl.GetShaderLocation(Shader, name);

    private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)UniformType.Vec3, 1);

    private static void SetVec4(int location, Vector4 v) => Rlgl.SetUniform(location, &v, (int)UniformType.Vec4, 1);

    private static void SetFloat(int location, float v) => Rlgl.SetUniform(location, &v, (int)UniformType.Float, 1);

    /// <param name="ViewProjection">As uploaded (transposed).</param>
    internal readonly record struct FrameUniforms(Matrix4x4 ViewProjection, Vector3 TowardsLight, Vector3 LightColor, Vector3 Ambient,
        Vector3 FogColor, Vector3 FogParams, Vector3 CameraPosition);

    internal readonly record struct MaterialState(Vector4 Color, Vector3 Emission, float Whiten, bool Unlit, bool Transparent);
}
