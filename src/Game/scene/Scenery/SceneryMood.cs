/// <summary>
/// The light a theme was coloured for: sky (the camera's background), fog, ambient light and the
/// sun (or the moon). The scenery reads best under it; the game's sky and environment may use it
/// as their starting values.
/// </summary>
/// <param name="SunAngles">Euler angles in degrees of the light's object: pitch down, then yaw.</param>
public sealed record SceneryMood(Color Sky, Color Fog, float FogStart, float FogEnd, Color Ambient, Color Sun, float SunIntensity, Vector3 SunAngles)
{
    /// <summary>Sets the fog and ambient light, the light's colour and direction and the camera's background.</summary>
    public void Apply(Camera? camera, DirectionalLight? light)
    {
        RenderSettings.Ambient = Ambient;
        RenderSettings.FogColor = Fog;
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
        RenderSettings.Fog = true;
        if (camera != null)
        {
            camera.Background = Sky;
        }
        if (light != null)
        {
            light.Color = Sun;
            light.Intensity = SunIntensity;
            light.Transform.EulerAngles = SunAngles;
        }
    }
}
