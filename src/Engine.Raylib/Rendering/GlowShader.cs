using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.RaylibBackend;

/// <summary>
/// Vertex colour × material colour and nothing else, for additive glows such as light beams. They
/// cover large parts of the screen in several layers, and the software rasteriser runs both sides
/// of the lit shader's branches for every pixel; this one does a single multiply.
/// </summary>
internal sealed unsafe class GlowShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        out vec4 color;
        void main()
        {
            color = vertexColor;
            gl_Position = viewProjection * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec4 color;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = color * colDiffuse;
        }
        """;

    private readonly int viewProjection, model, diffuse;
    private Matrix4x4 frameViewProjection;
    private bool viewSet;

    public GlowShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The glow shader did not compile (see raylib's warnings above).");
        }
        viewProjection = Rl.GetShaderLocation(Shader, "viewProjection");
        model = Rl.GetShaderLocation(Shader, "matModel");
        diffuse = Rl.GetShaderLocation(Shader, "colDiffuse");
    }

    public RlShader Shader { get; }

    /// <summary>The view of this frame; uploaded when the shader is first bound in the frame.</summary>
    public void BeginFrame(CameraView view)
    {
        frameViewProjection = view.ViewProjection;
        viewSet = false;
    }

    public void Bind()
    {
        Rlgl.EnableShader(Shader.Id);
        if (!viewSet)
        {
            Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(frameViewProjection));
            viewSet = true;
        }
    }

    public void Set(in Matrix4x4 world, Color color)
    {
        Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(world));
        var c = color.ToVector4();
        Rlgl.SetUniform(diffuse, &c, (int)UniformType.Vec4, 1);
    }

    public void Dispose() => Rl.UnloadShader(Shader);
}
