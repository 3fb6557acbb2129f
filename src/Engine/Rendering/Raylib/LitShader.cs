/*
 * Compiles one GLSL program and feeds its uniforms, so that a caller can draw meshes with
 * directional and local lights, fog and material colours. Begin comes first in a frame, because
 * uploads go to whichever shader is enabled; SetLocalLights follows it, then SetLocalLightCount,
 * SetModel and SetMaterial prepare the draws until End. Uniforms keep their values from draw to
 * draw, so the class remembers the last material and light count it sent and skips uploads that
 * would change nothing. The draw calls themselves are left to the caller.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.RaylibBackend;

/// <summary>
/// The lit shader (GLSL 330): one directional light (Lambert), up to <see cref="Light.MaxShaded"/>
/// spot and point lights (Lambert per vertex, fading out to their range and, for spots, softly at
/// the cone's edge), ambient light, linear fog by distance, vertex colour × material colour, emission, "_Snow" whitening, unlit and transparent
/// materials. Attribute names are raylib's defaults, so raylib binds them to its buffer slots.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The light arrays have a literal size of 4, so raising Light.MaxShaded means changing it here
    /// too. Fading uses the fourth power of distance over range: at half the range a light still
    /// has 1 - 0.0625 = 0.9375 of its strength, at the full range none. The result is interpolated
    /// across each triangle, so a small spot in the middle of a large one can be missed.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int localCount;
        // xyz position, w 1 / range
        uniform vec4 localPosition[4];
        // xyz direction the light shines in, w cosine of half the cone (below -1 for a point light)
        uniform vec4 localDirection[4];
        uniform vec3 localColor[4];
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 color;
        out vec3 localLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            worldNormal = mat3(matNormal) * vertexNormal;
            color = vertexColor;
            // Spot and point lights per vertex: per pixel they cost milliseconds under a software rasteriser.
            vec3 n = normalize(worldNormal);
            localLight = vec3(0.0);
            for (int i = 0; i < localCount; i++)
            {
                vec3 toLight = localPosition[i].xyz - world.xyz;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                // Full strength most of the way, fading out over the last part of the range.
                float r = d * localPosition[i].w;
                float reach = clamp(1.0 - r * r * r * r, 0.0, 1.0);
                float edge = localDirection[i].w;
                float cone = smoothstep(edge, edge + (1.0 - edge) * 0.3, dot(-l, localDirection[i].xyz));
                localLight += localColor[i] * (max(dot(n, l), 0.0) * reach * cone);
            }
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Unlit materials skip both lights and fog but still take snow and emission. Snow replaces
    /// colour only and leaves alpha alone; alpha counts only for transparent materials, others
    /// write 1. The ambient factor runs from 0.7 for a normal pointing down to 1.0 for one pointing
    /// up. Normals are normalised again because interpolation shortens them.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 color;
        in vec3 localLight;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float snow;
        uniform float unlit;
        uniform float transparent;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 cameraPosition;
        out vec4 finalColor;
        const vec3 snowColor = vec3(0.94, 0.97, 1.0);
        void main()
        {
            vec4 base = color * colDiffuse;
            vec3 albedo = mix(base.rgb, snowColor, clamp(snow, 0.0, 1.0));
            vec3 lit;
            if (unlit > 0.5)
            {
                lit = albedo + emission;
            }
            else
            {
                vec3 n = normalize(worldNormal);
                float diffuse = max(dot(n, lightDirection), 0.0);
                // A little more ambient from the sky than from the ground keeps the shaded sides readable.
                float sky = 0.85 + 0.15 * n.y;
                vec3 lighting = ambient * sky + lightColor * diffuse + localLight;
                lit = albedo * lighting + emission;
                float fog = clamp((distance(worldPosition, cameraPosition) - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
                lit = mix(lit, fogColor, fog);
            }
            finalColor = vec4(lit, transparent > 0.5 ? base.a : 1.0);
        }
        """;

    /// <summary>
    /// Uniform locations, looked up once in the constructor. For the three light arrays the
    /// location is that of the first element, from which a whole run is uploaded.
    /// </summary>
    private readonly int viewProjection, model, normal, diffuse, emission, snow, unlit, transparent;
    private readonly int lightDirection, lightColor, ambient, fogColor, fogParams, cameraPosition;
    private readonly int localCount, localPosition, localDirection, localColor;
    /// <summary>
    /// Reused every frame so that uploading lights allocates nothing.
    /// </summary>
    private readonly Vector4[] localPositions = new Vector4[Light.MaxShaded];
    private readonly Vector4[] localDirections = new Vector4[Light.MaxShaded];
    private readonly Vector3[] localColors = new Vector3[Light.MaxShaded];
    /// <summary>
    /// The count the shader holds now; -1 matches no real count and so forces the next upload.
    /// </summary>
    private int lastLocalCount = -1;
    private MaterialState last;
    /// <summary>
    /// While false, the contents of last mean nothing and the next material is sent in full.
    /// </summary>
    private bool hasLast;

    public LitShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib falls back to its default shader when compiling fails, so a non-zero id alone
        // does not prove success.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile (see raylib's warnings above).");
        }
        viewProjection = Location("viewProjection");
        model = Location("matModel");
        normal = Location("matNormal");
        diffuse = Location("colDiffuse");
        emission = Location("emission");
        snow = Location("snow");
        unlit = Location("unlit");
        transparent = Location("transparent");
        lightDirection = Location("lightDirection");
        lightColor = Location("lightColor");
        ambient = Location("ambient");
        fogColor = Location("fogColor");
        fogParams = Location("fogParams");
        cameraPosition = Location("cameraPosition");
        localCount = Location("localCount");
        localPosition = Location("localPosition");
        localDirection = Location("localDirection");
        localColor = Location("localColor");
    }

    public RlShader Shader { get; }

    /// <summary>Binds the shader and sets what stays the same for the whole frame.</summary>
    public void Begin(CameraView view, Vector3 towardsLight, Vector3 lightRgb)
    {
        Rlgl.EnableShader(Shader.Id);
        // System.Numerics multiplies row vectors and the shader column vectors, hence the
        // transpose here and in SetModel.
        Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(view.ViewProjection));
        // Points from the surface to the light, the opposite sense to localDirection. The shader
        // does not normalise it, so it must have length 1 or it scales the diffuse light.
        SetVec3(lightDirection, towardsLight);
        SetVec3(lightColor, lightRgb);
        SetVec3(ambient, Rgb(RenderSettings.Ambient));
        SetVec3(fogColor, Rgb(RenderSettings.FogColor));
        // With fog from 10 to 30 the parameters are (10, 0.05, 1), and a point 20 away gets (20 -
        // 10) * 0.05 = 0.5 fog. An empty or reversed span counts as no fog, which also avoids
        // dividing by zero.
        float span = RenderSettings.FogEnd - RenderSettings.FogStart;
        bool fog = RenderSettings.Fog && span > 0;
        SetVec3(fogParams, new Vector3(RenderSettings.FogStart, fog ? 1f / span : 0f, fog ? 1f : 0f));
        SetVec3(cameraPosition, view.Position);
        hasLast = false;
    }

    /// <summary>The spot and point lights for this frame (at most <see cref="Light.MaxShaded"/>); none shine until <see cref="SetLocalLightCount"/>.</summary>
    public void SetLocalLights(List<Light> lights)
    {
        // Lights past the limit are dropped in list order, so the caller puts the important ones
        // first.
        int count = Math.Min(lights.Count, Light.MaxShaded);
        for (int i = 0; i < count; i++)
        {
            var l = lights[i];
            var t = l.Transform;
            localPositions[i] = new Vector4(t.Position, 1f / MathF.Max(l.Range, 0.0001f));
            // A 60 degree spot gives cos 30 = 0.866; light starts there and is full at 0.866 +
            // 0.134 * 0.3 = 0.906, about 25 degrees off the axis. For a point light, -2 puts the
            // whole fade between -2 and -1.1, below any cosine, so the cone factor is 1 in every
            // direction.
            float edge = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 0f, 179f) * 0.5f * MathF.PI / 180f) : -2f;
            localDirections[i] = new Vector4(Vector3.Normalize(t.Forward), edge);
            localColors[i] = Rgb(l.Color) * l.Intensity;
        }
        if (count > 0)
        {
            // Pinned because the upload reads count consecutive elements through raw pointers.
            fixed (Vector4* p = localPositions)
            fixed (Vector4* d = localDirections)
            fixed (Vector3* c = localColors)
            {
                Rlgl.SetUniform(localPosition, p, (int)UniformType.Vec4, count);
                Rlgl.SetUniform(localDirection, d, (int)UniformType.Vec4, count);
                Rlgl.SetUniform(localColor, c, (int)UniformType.Vec3, count);
            }
        }
        lastLocalCount = -1;
        SetLocalLightCount(0);
    }

    /// <summary>How many of this frame's local lights the next draws add (0 for things none of them reaches).</summary>
    public void SetLocalLightCount(int count)
    {
        // Draws add the first count lights in the order given to SetLocalLights; count must not
        // exceed the number uploaded there.
        if (count == lastLocalCount)
        {
            return;
        }
        Rlgl.SetUniform(localCount, &count, (int)UniformType.Int, 1);
        lastLocalCount = count;
    }

    /// <summary>The object's pose; false (draw nothing) when it is scaled to nothing.</summary>
    public bool SetModel(in Matrix4x4 world)
    {
        // Normals need the inverse transpose; uploading the numerics inverse is exactly that in GLSL's column order.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            // A zero scale on a single axis is enough to end here. No uniform has changed yet, so
            // drawing anyway would use the previous object's pose.
            return false;
        }
        Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(world));
        Rlgl.SetUniformMatrix(normal, inverse);
        return true;
    }

    /// <summary>Sets a material's uniforms, skipping those equal to the previous draw's.</summary>
    public void SetMaterial(Material material)
    {
        var state = new MaterialState(material.Color.ToVector4(), Rgb(material.Emission), material.GetFloat("_Snow"), material.Unlit, material.Transparent);
        SetMaterial(state);
    }

    public void SetMaterial(in MaterialState state)
    {
        // Compared by value, so different materials with the same settings share one upload.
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
        if (!hasLast || state.Snow != last.Snow)
        {
            SetFloat(snow, state.Snow);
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

    /// <summary>
    /// A name the linked shader lacks gives -1, and uploads to that location are silently ignored,
    /// so a misspelling shows up only in the picture.
    /// </summary>
    private int Location(string name) => Rl.GetShaderLocation(Shader, name);

    /// <summary>
    /// The argument is a by-value copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)UniformType.Vec3, 1);

    private static void SetVec4(int location, Vector4 v) => Rlgl.SetUniform(location, &v, (int)UniformType.Vec4, 1);

    private static void SetFloat(int location, float v) => Rlgl.SetUniform(location, &v, (int)UniformType.Float, 1);

    /// <summary>
    /// Everything SetMaterial compares and uploads; a new material uniform needs a field here, or
    /// changes to it go unnoticed.
    /// </summary>
    internal readonly record struct MaterialState(Vector4 Color, Vector3 Emission, float Snow, bool Unlit, bool Transparent);
}
