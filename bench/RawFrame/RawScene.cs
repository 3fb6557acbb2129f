/*
 * Replays one captured frame through raylib and rlgl. The constructor turns the capture's parts
 * and textures into GPU meshes and textures and, if there is a 3D scene, compiles two shaders and
 * looks up their uniform locations. Draw then only reads the capture and those handles, so it can
 * run for any number of frames: DrawScene issues the 3D draws with direct rlgl calls, and
 * DrawQuads lays the widgets over them through rlgl's batch. Construction, drawing and Dispose all
 * need the window's GL context, so the window opens before the first and closes after the last.
 */
using System.Numerics;
using Raylib_cs;

namespace RawFrame;

/// <summary>
/// A captured frame made ready on the GPU with plain Raylib-cs calls (its meshes uploaded once, its
/// textures loaded, its two shaders compiled from the captured sources) and drawn the way a
/// hand-written raylib program would: the same state changes, uniforms and draw calls in the same
/// order, a material's uniforms set only when they change, nothing else done per frame.
/// </summary>
internal sealed unsafe class RawScene : IDisposable
{
    // rlgl's cull-face modes and its quads primitive.
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int Quads = 0x0007;

    private readonly CaptureFile capture;
    /// <summary>
    /// In the order of the capture's parts, since a draw picks its mesh by DrawData.Part as an
    /// index here.
    /// </summary>
    private readonly Mesh[] meshes;
    /// <summary>
    /// In the order of the capture's textures, since a quad picks its texture by index.
    /// </summary>
    private readonly Texture2D[] textures;
    /// <summary>
    /// Both shaders keep their default value when the capture has no scene, so HasScene guards
    /// their use and their unloading.
    /// </summary>
    private readonly Shader lit;
    private readonly Shader glow;
    private readonly int viewProjection, model, normal, diffuse, emission, whiten, unlit, transparent;
    private readonly int lightDirection, lightColor, ambient, fogColor, fogParams, cameraPosition;
    /// <summary>
    /// Locations belong to one program, so the glow shader has its own even where the uniform names
    /// match the lit shader's.
    /// </summary>
    private readonly int glowViewProjection, glowModel, glowDiffuse;

    public RawScene(CaptureFile capture)
    {
        this.capture = capture;
        meshes = new Mesh[capture.Parts.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            meshes[i] = Upload(capture.Parts[i]);
        }
        textures = new Texture2D[capture.Textures.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            var t = capture.Textures[i];
            fixed (byte* pixels = t.Pixels)
            {
                // The mip levels are read one after another from the one buffer, each half the
                // size of the last: a 4x4 texture with 3 levels needs 16 + 4 + 1 = 21 pixels, 84
                // bytes. The pin is needed only for this call, which copies them to the GPU.
                uint id = Rlgl.LoadTexture(pixels, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, t.Mipmaps);
                // rlgl returns a bare id, while the filter and unload calls take the struct. Its
                // Mipmaps count also decides whether the filter set below uses the mip levels.
                textures[i] = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = t.Mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            Raylib.SetTextureFilter(textures[i], (TextureFilter)t.Filter);
        }
        if (capture.HasScene)
        {
            lit = Compile(capture.LitVertex, capture.LitFragment, "lit");
            glow = Compile(capture.GlowVertex, capture.GlowFragment, "glow");
            viewProjection = Raylib.GetShaderLocation(lit, "viewProjection");
            model = Raylib.GetShaderLocation(lit, "matModel");
            normal = Raylib.GetShaderLocation(lit, "matNormal");
            diffuse = Raylib.GetShaderLocation(lit, "colDiffuse");
            emission = Raylib.GetShaderLocation(lit, "emission");
            whiten = Raylib.GetShaderLocation(lit, "whiten");
            unlit = Raylib.GetShaderLocation(lit, "unlit");
            transparent = Raylib.GetShaderLocation(lit, "transparent");
            lightDirection = Raylib.GetShaderLocation(lit, "lightDirection");
            lightColor = Raylib.GetShaderLocation(lit, "lightColor");
            ambient = Raylib.GetShaderLocation(lit, "ambient");
            fogColor = Raylib.GetShaderLocation(lit, "fogColor");
            fogParams = Raylib.GetShaderLocation(lit, "fogParams");
            cameraPosition = Raylib.GetShaderLocation(lit, "cameraPosition");
            glowViewProjection = Raylib.GetShaderLocation(glow, "viewProjection");
            glowModel = Raylib.GetShaderLocation(glow, "matModel");
            glowDiffuse = Raylib.GetShaderLocation(glow, "colDiffuse");
        }
    }

    /// <summary>Draws the frame between BeginDrawing and EndDrawing: bars, game area, scene, widgets.</summary>
    public void Draw()
    {
        var c = capture;
        Raylib.ClearBackground(Color.Black);
        // The scissor also limits clearing, so the first clear blackens the whole window and the
        // next one colours the game area alone, leaving the bars black.
        Raylib.BeginScissorMode(c.AreaX, c.AreaY, c.AreaWidth, c.AreaHeight);
        Raylib.ClearBackground(new Color(c.Background[0], c.Background[1], c.Background[2], c.Background[3]));
        if (c.HasScene)
        {
            DrawScene();
        }
        if (c.Quads.Count > 0)
        {
            DrawQuads();
        }
        Raylib.EndScissorMode();
    }

    private void DrawScene()
    {
        var c = capture;
        // Geometry still waiting in rlgl's batch is drawn now; left there, it would come out later
        // under the scene's viewport, depth and culling state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(c.ViewportX, c.ViewportY, c.ViewportWidth, c.ViewportHeight);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableShader(lit.Id);
        // Uniform values stay with their program, so these are set once a frame and survive the
        // switches to the glow shader and back.
        Rlgl.SetUniformMatrix(viewProjection, c.ViewProjection);
        SetVec3(lightDirection, c.TowardsLight);
        SetVec3(lightColor, c.LightColor);
        SetVec3(ambient, c.Ambient);
        SetVec3(fogColor, c.FogColor);
        SetVec3(fogParams, c.FogParams);
        SetVec3(cameraPosition, c.CameraPosition);

        // These mirror the GL state set so far, so that a call is made only on a change. They must
        // start out matching the state set up above.
        bool cullingOff = false, additive = false, glowBound = false, glowView = false, depthWrite = true, hasLast = false;
        DrawData last = default;
        foreach (var d in c.Draws)
        {
            // Depth writing goes off at the first draw that does without it and stays off for the
            // rest of the loop, so the order of the draws matters. This is tested for SameItem
            // draws too.
            if (depthWrite && !d.DepthWrite)
            {
                Rlgl.DisableDepthMask();
                depthWrite = false;
            }
            // A SameItem draw keeps the shader, matrices and material of the draw before it and
            // changes only the mesh and index range.
            if (!d.SameItem)
            {
                if (d.DoubleSided != cullingOff)
                {
                    if (d.DoubleSided)
                    {
                        Rlgl.DisableBackfaceCulling();
                    }
                    else
                    {
                        Rlgl.EnableBackfaceCulling();
                    }
                    cullingOff = d.DoubleSided;
                }
                if (d.Additive != additive)
                {
                    // The blend change flushes rlgl's batch, which unbinds the shader.
                    Rlgl.SetBlendMode(d.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    // glowBound still describes the previous item here. Going from a lit item to
                    // an additive glow one binds lit again, and the test below then binds glow.
                    Rlgl.EnableShader(glowBound ? glow.Id : lit.Id);
                    additive = d.Additive;
                }
                if (d.Glow != glowBound)
                {
                    Rlgl.EnableShader(d.Glow ? glow.Id : lit.Id);
                    // A uniform can be set only while its program is bound, so the glow shader
                    // gets the view-projection when it is first bound in the frame.
                    if (d.Glow && !glowView)
                    {
                        Rlgl.SetUniformMatrix(glowViewProjection, c.ViewProjection);
                        glowView = true;
                    }
                    glowBound = d.Glow;
                }
                if (d.Glow)
                {
                    Rlgl.SetUniformMatrix(glowModel, d.Model);
                    SetVec4(glowDiffuse, d.Color);
                }
                else
                {
                    Rlgl.SetUniformMatrix(model, d.Model);
                    Rlgl.SetUniformMatrix(normal, d.Normal);
                    // Compared with the last lit item, not the last draw, because glow items leave
                    // the lit program's uniforms alone. For lit A, glow B, lit A, the second A
                    // sets only its two matrices.
                    SetMaterial(d, hasLast ? last : (DrawData?)null);
                    last = d;
                    hasLast = true;
                }
            }
            Rlgl.EnableVertexArray(meshes[d.Part].VaoId);
            // The offset counts 16-bit indices, so 6 starts 12 bytes into the index buffer bound
            // with the vertex array.
            Rlgl.DrawVertexArrayElements(d.Offset, d.Count, null);
        }
        if (depthWrite)
        {
            Rlgl.DisableDepthMask();
        }
        if (cullingOff)
        {
            Rlgl.EnableBackfaceCulling();
        }
        if (additive)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableShader(glowBound ? glow.Id : lit.Id);
        }
        if (glowBound)
        {
            Rlgl.EnableShader(lit.Id);
        }
        // From here on the state goes back to what rlgl's 2D batch expects; with the depth test or
        // the scene's viewport left on, the widgets could be hidden or misplaced.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, c.WindowWidth, c.WindowHeight);
    }

    /// <summary>The material uniforms that differ from the previous lit draw's.</summary>
    private void SetMaterial(in DrawData d, DrawData? previous)
    {
        // With no previous lit draw each test passes on its first half, so a frame's first lit
        // item sets all five uniforms and relies on nothing from the frame before.
        if (previous is not DrawData p || d.Color != p.Color)
        {
            SetVec4(diffuse, d.Color);
        }
        if (previous is not DrawData q || d.Emission != q.Emission)
        {
            SetVec3(emission, d.Emission);
        }
        if (previous is not DrawData w || d.Whiten != w.Whiten)
        {
            SetFloat(whiten, d.Whiten);
        }
        if (previous is not DrawData u || d.Unlit != u.Unlit)
        {
            SetFloat(unlit, d.Unlit ? 1f : 0f);
        }
        if (previous is not DrawData t || d.Transparent != t.Transparent)
        {
            SetFloat(transparent, d.Transparent ? 1f : 0f);
        }
    }

    /// <summary>The widget layer: premultiplied quads through rlgl's batch, consecutive quads of one texture in one draw call.</summary>
    private void DrawQuads()
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        foreach (var q in capture.Quads)
        {
            // Makes room for the quad's four vertices before it begins, flushing a full batch, so
            // that no quad is split.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(textures[q.Texture].Id);
            Rlgl.Begin(Quads);
            Rlgl.Normal3f(0, 0, 1);
            Corner(q.C0);
            Corner(q.C1);
            Corner(q.C2);
            Corner(q.C3);
            Rlgl.End();
        }
        // Batched quads are drawn with the state in force at the flush, so this must come before
        // culling and blending are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Colour and texture coordinate are current values that Vertex2f attaches to the vertex it
    /// adds, so the position goes last.
    /// </summary>
    private static void Corner(in Corner c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(c.U, c.V);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        foreach (var texture in textures)
        {
            Raylib.UnloadTexture(texture);
        }
        if (capture.HasScene)
        {
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(glow);
        }
    }

    /// <summary>Uploads one part's buffers as the game does: positions, normals, 8-bit colours, texture coordinates when it has them, 16-bit indices.</summary>
    private static Mesh Upload(PartData p)
    {
        // Mesh takes a triangle count: 36 indices make 12 triangles.
        var mesh = new Mesh(p.VertexCount, p.IndexCount / 3);
        // An empty or null array pins as a null pointer, which is how a part without texture
        // coordinates reaches raylib.
        fixed (float* positions = p.Positions)
        fixed (float* normals = p.Normals)
        fixed (float* uvs = p.Uvs)
        fixed (byte* colors = p.Colors)
        fixed (ushort* indices = p.Indices)
        {
            mesh.Vertices = positions;
            mesh.Normals = normals;
            mesh.TexCoords = uvs;
            mesh.Colors = colors;
            mesh.Indices = indices;
            // Fills in the mesh's vertex array and buffer ids, the part of the struct that drawing
            // and unloading need afterwards.
            Raylib.UploadMesh(ref mesh, p.Dynamic);
        }
        // The arrays are .NET's: raylib's unload must not free them.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = null;
        return mesh;
    }

    private static Shader Compile(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // On failure raylib hands back its default shader instead of an error, so that id is
        // checked too; otherwise the scene would be drawn and timed with the wrong shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The captured {name} shader did not compile (see raylib's warnings above).");
        }
        return shader;
    }

    /// <summary>
    /// Writes to whichever program is bound, so the shader that owns the location must be enabled
    /// first. The parameter lives on the stack, so its address needs no pinning.
    /// </summary>
    private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetVec4(int location, Vector4 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);

    private static void SetFloat(int location, float v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
}
