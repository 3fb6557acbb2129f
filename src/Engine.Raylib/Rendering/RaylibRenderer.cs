using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a frame with raylib: letterbox bars, the main camera's view of every live mesh renderer
/// (opaque, then blob shadows, then transparent back to front) with the lit shader, then the text
/// labels (each a texture composed when it changes), then the widget canvases. Each index range is one draw call of its own (about 11 µs each here), issued straight
/// to the mesh's vertex array so that sub-mesh ranges need no copies.
/// Only the window host creates it: every call here needs a live GL context.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    // rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly RaylibMeshBackend backend = new();
    private readonly GpuMeshCache meshes;
    private readonly LitShader shader;
    private readonly TextRenderer text;
    private readonly WidgetRenderer widgets;
    private readonly CameraView view = new();
    private readonly DrawList drawList = new();
    private readonly BlobShadows shadows = new();
    private readonly PostEffectPass post = new();
    private int drawCalls;
    private int triangles;
    private readonly GlowShader glow;
    private bool cullingOff;
    private bool additive;
    private bool glowBound;
    private MeshRenderer? skipped;
    private Raylib_cs.RenderTexture2D offscreen;

    /// <param name="font">The font being made ready on a worker (<see cref="TextRenderer.StartPreparingFont"/>), or null to load it here.</param>
    public RaylibRenderer(Task<(PreparedFont? Font, string? Problem)>? font = null)
    {
        meshes = new GpuMeshCache(backend);
        shader = new LitShader();
        glow = new GlowShader();
        text = font != null ? new TextRenderer(font.GetAwaiter().GetResult()) : new TextRenderer();
        widgets = new WidgetRenderer(text);
        Log.Info(text.FontPath != null ? $"Font: {text.FontPath}" : "Font: raylib's built-in font (fontconfig found neither Comfortaa nor DejaVu Sans)");
    }

    public FrameStats LastFrame { get; private set; }

    /// <summary>Where to write a capture of the next frame drawn (see <see cref="FrameCapture"/>); cleared once it is drawn.</summary>
    public string? CapturePath { get; set; }

    /// <summary>What stopped the last capture, or null when it was written.</summary>
    public string? CaptureProblem { get; private set; }

    public string? FontPath => text.FontPath;

    /// <summary>Measures text in the font the widgets are drawn with.</summary>
    public ITextMeasurer TextMeasurer => text.Measurer;

    /// <summary>Draws the whole window: bars, scene, labels and widgets inside <paramref name="area"/>.</summary>
    public void Draw(PixelRect area, int windowWidth, int windowHeight, WidgetSystem widgetSystem)
    {
        drawCalls = 0;
        triangles = 0;
        if (CapturePath != null)
        {
            FrameCapture.Start(CapturePath, area, windowWidth, windowHeight);
            CapturePath = null;
        }
        // Laid out again after the late step, so that the picture shows this frame's positions.
        widgetSystem.Build();
        var entries = widgetSystem.Entries;
        text.Prepare(area, entries);
        widgets.Prepare(entries);
        Rl.ClearBackground(RlColor.Black);
        var camera = Camera.Main;
        Rl.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        Rl.ClearBackground(ToRaylib(camera?.Background ?? Color.Black));
        FrameCapture.Active?.Background(ToRaylib(camera?.Background ?? Color.Black));
        if (camera != null)
        {
            if (PostEffectPass.ActiveEffect(camera) is PostEffect effect)
            {
                FrameCapture.Active?.Refuse("the frame is drawn through a screen effect, which a capture does not hold");
                Rl.EndScissorMode();
                post.Begin(area);
                Rl.ClearBackground(ToRaylib(camera.Background));
                DrawScene(camera, new PixelRect(0, 0, area.Width, area.Height), area.Width, area.Height);
                post.End(effect, area);
                Rl.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
            }
            else
            {
                DrawScene(camera, area, windowWidth, windowHeight);
            }
        }
        widgets.Draw(entries, area);
        Rl.EndScissorMode();
        if (FrameCapture.Active is FrameCapture capture)
        {
            widgets.DescribeTextures(capture);
            CaptureProblem = FrameCapture.Finish();
        }
        meshes.EndFrame();
        LastFrame = new FrameStats(drawCalls, drawList.Opaque.Count, drawList.Transparent.Count, drawList.Culled, shadows.Count, meshes.Count,
            text.LabelsComposed, widgets.ImagesDrawn, widgets.TextsDrawn, triangles);
    }

    /// <summary>
    /// Draws the main camera's view of the meshes (no widgets, screen effects or particles) into an
    /// off-screen picture of <paramref name="width"/> × <paramref name="height"/> and copies its
    /// pixels, top row first, into <paramref name="rgba"/>. Runs between frames as well as in one:
    /// it leaves the window's framebuffer and viewport as it found them.
    /// </summary>
    public void RenderOffscreen(int width, int height, Span<byte> rgba, EffectBatch? effects)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int bytes = checked(width * height * 4);
        if (rgba.Length < bytes)
        {
            throw new ArgumentException($"{width} x {height} pixels need {bytes} bytes, not {rgba.Length}.", nameof(rgba));
        }
        if (offscreen.Id == 0 || offscreen.Texture.Width != width || offscreen.Texture.Height != height)
        {
            if (offscreen.Id != 0)
            {
                Rl.UnloadRenderTexture(offscreen);
            }
            offscreen = Rl.LoadRenderTexture(width, height);
        }
        var camera = Camera.Main;
        Rl.BeginTextureMode(offscreen);
        Rl.ClearBackground(ToRaylib(camera?.Background ?? Color.Black));
        if (camera != null)
        {
            // Particles and trails move with the frame clock, not with the poses being pictured.
            skipped = effects?.Renderer;
            try
            {
                DrawScene(camera, new PixelRect(0, 0, width, height), width, height);
            }
            finally
            {
                skipped = null;
            }
        }
        Rlgl.DrawRenderBatchActive();
        // Read from the bound off-screen framebuffer; rlgl turns the rows top first.
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            new ReadOnlySpan<byte>(pixels, bytes).CopyTo(rgba);
        }
        finally
        {
            Rl.MemFree(pixels);
            Rl.EndTextureMode();
        }
    }

    public void Dispose()
    {
        if (offscreen.Id != 0)
        {
            Rl.UnloadRenderTexture(offscreen);
            offscreen = default;
        }
        meshes.ReleaseAll();
        post.Dispose();
        shader.Dispose();
        glow.Dispose();
        widgets.Dispose();
        text.Dispose();
    }

    private void DrawScene(Camera camera, PixelRect area, int windowWidth, int windowHeight)
    {
        // Whatever 2D drawing rlgl has batched must reach the screen before our own draws.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(area.X, windowHeight - (area.Y + area.Height), area.Width, area.Height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        view.Set(camera, (float)area.Width / area.Height);
        drawList.Build(view, skipped);

        var light = DirectionalLight.Main;
        var lightDirection = light != null ? Vector3.Normalize(light.Transform.Forward) : -Vector3.UnitY;
        var lightRgb = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero;
        shader.Begin(view, -lightDirection, lightRgb);
        FrameCapture.Active?.Scene(area.X, windowHeight - (area.Y + area.Height), area.Width, area.Height, shader.Frame);
        glow.BeginFrame(view);
        cullingOff = false;
        additive = false;
        glowBound = false;

        foreach (var item in drawList.Opaque)
        {
            DrawItem(item);
        }

        Rlgl.DisableDepthMask();
        FrameCapture.Active?.EndOpaque();
        shadows.Build(view, lightDirection);
        if (shadows.Count > 0 && shader.SetModel(Matrix4x4.Identity))
        {
            var c = RenderSettings.ShadowColor;
            var state = new LitShader.MaterialState(c.ToVector4(), Vector3.Zero, 0f, Unlit: true, Transparent: true);
            shader.SetMaterial(state);
            var gpu = meshes.Prepare(shadows.Mesh);
            if (gpu != null)
            {
                FrameCapture.Active?.Draw(gpu, 0, shadows.Mesh.IndexCount, Matrix4x4.Identity, state, glowBound, cullingOff, additive);
            }
            DrawRange(gpu, 0, shadows.Mesh.IndexCount);
        }
        foreach (var item in drawList.Transparent)
        {
            DrawItem(item);
        }

        SetFaceAndBlend(doubleSided: false, add: false);
        BindGlow(false);
        Rlgl.DisableVertexArray();
        shader.End();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
    }

    private void DrawItem(in DrawItem item)
    {
        var gpu = meshes.Prepare(item.Mesh);
        if (gpu == null)
        {
            return;
        }
        var material = item.Material;
        bool add = material.Transparent && material.Additive;
        SetFaceAndBlend(material.DoubleSided, add);
        // Unlit additive glows need nothing of the lit shader.
        BindGlow(add && material.Unlit);
        if (glowBound)
        {
            glow.Set(item.World, material.Color);
        }
        else
        {
            if (!shader.SetModel(item.World))
            {
                return;
            }
            shader.SetMaterial(material);
        }
        FrameCapture.Active?.Draw(gpu, item.IndexStart, item.IndexCount, item.World, LitShader.StateOf(material), glowBound, cullingOff, additive);
        DrawRange(gpu, item.IndexStart, item.IndexCount);
    }

    private void BindGlow(bool on)
    {
        if (on == glowBound)
        {
            return;
        }
        if (on)
        {
            glow.Bind();
        }
        else
        {
            // Uniforms stay with their program, so the lit shader picks up where it left off.
            Rlgl.EnableShader(shader.Shader.Id);
        }
        glowBound = on;
    }

    /// <summary>Face culling and blending for the next draw, changed only when they differ from the last one's.</summary>
    private void SetFaceAndBlend(bool doubleSided, bool add)
    {
        if (doubleSided != cullingOff)
        {
            if (doubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
            cullingOff = doubleSided;
        }
        if (add != additive)
        {
            // rlgl flushes its batch on a blend change, which unbinds the shader: bind it again.
            Rlgl.SetBlendMode(add ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.EnableShader(glowBound ? glow.Shader.Id : shader.Shader.Id);
            additive = add;
        }
    }

    /// <summary>Draws indices [start, start + count) of a mesh, over as many parts as they span.</summary>
    private void DrawRange(GpuMesh? gpu, int start, int count)
    {
        if (gpu == null)
        {
            return;
        }
        int end = Math.Min(start + count, gpu.IndexCount);
        foreach (var part in gpu.Parts)
        {
            int from = Math.Max(start, part.IndexStart);
            int to = Math.Min(end, part.IndexStart + part.IndexCount);
            if (to <= from)
            {
                continue;
            }
            var handle = (RaylibMeshPart)part.Handle;
            Rlgl.EnableVertexArray(handle.VertexArray);
            // The offset counts 16-bit indices into the bound index buffer.
            Rlgl.DrawVertexArrayElements(from - part.IndexStart, to - from, null);
            drawCalls++;
            triangles += (to - from) / 3;
        }
    }

    private static RlColor ToRaylib(Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)255);
}
