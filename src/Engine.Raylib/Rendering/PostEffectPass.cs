using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Runs the camera's enabled screen effects: the 3D picture is drawn into an off-screen texture the
/// size of the game area, then copied into the area through the effect's shader. Shaders compile on
/// first use and stay for the window's life; the texture follows the area's size.
/// </summary>
internal sealed class PostEffectPass : IDisposable
{
    private readonly Dictionary<Engine.Shader, Raylib_cs.Shader> compiled = [];
    private RenderTexture2D target;
    private int width;
    private int height;

    // Asked every frame: a reused list keeps the question from allocating.
    [ThreadStatic]
    private static List<PostEffect>? effects;

    /// <summary>The first enabled effect with a shader on the camera's object, or null.</summary>
    public static PostEffect? ActiveEffect(Camera camera)
    {
        effects ??= [];
        camera.SceneObject.GetComponents(effects);
        foreach (var effect in effects)
        {
            if (effect.IsActiveAndEnabled && effect.Shader != null)
            {
                return effect;
            }
        }
        return null;
    }

    /// <summary>Starts drawing into the off-screen picture of <paramref name="area"/>'s size.</summary>
    public void Begin(PixelRect area)
    {
        if (target.Id == 0 || width != area.Width || height != area.Height)
        {
            if (target.Id != 0)
            {
                Rl.UnloadRenderTexture(target);
            }
            target = Rl.LoadRenderTexture(area.Width, area.Height);
            width = area.Width;
            height = area.Height;
        }
        Rl.BeginTextureMode(target);
    }

    /// <summary>Ends the off-screen picture and draws it into <paramref name="area"/> through the effect's shader.</summary>
    public unsafe void End(PostEffect effect, PixelRect area)
    {
        Rl.EndTextureMode();
        if (!compiled.TryGetValue(effect.Shader!, out var shader))
        {
            shader = Rl.LoadShaderFromMemory(null, effect.Shader!.FragmentSource);
            compiled[effect.Shader!] = shader;
        }
        foreach (var (name, value) in effect.Uniforms)
        {
            int location = Rl.GetShaderLocation(shader, name);
            if (location >= 0)
            {
                float v = value;
                Rl.SetShaderValue(shader, location, &v, ShaderUniformDataType.Float);
            }
        }
        Rl.BeginShaderMode(shader);
        // Render textures are stored upside down: a negative height flips the copy.
        Rl.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), new System.Numerics.Vector2(area.X, area.Y), Raylib_cs.Color.White);
        Rl.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Rl.UnloadRenderTexture(target);
        }
        foreach (var shader in compiled.Values)
        {
            Rl.UnloadShader(shader);
        }
        compiled.Clear();
    }
}
