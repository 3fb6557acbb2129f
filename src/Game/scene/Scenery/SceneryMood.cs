/// <summary>
/// The light a theme was coloured for: sky (the camera's background), fog colour and distances,
/// ambient light and the sun (or the moon). The scenery demo shows it as it stands; the game keeps
/// its own sky and sun colours exactly, which step every few stages, and lays the rest of the
/// theme over them (<see cref="ApplyOver"/>): a theme changes the mood by its fog, ambient light,
/// the sun's strength and angle and its own scenery, never by recolouring the stage's sun or sky.
/// </summary>
/// <param name="SunAngles">Euler angles in degrees of the light's object: pitch down, then yaw.</param>
/// <param name="OwnSky">
/// The theme's scenery brings its own sky (the night's dome, <see cref="SceneryTheme.Dome"/>), of
/// colour <paramref name="Sky"/> at the horizon: the fog is matched to that, not to the camera's
/// background behind it.
/// </param>
public sealed record SceneryMood(Color Sky, Color Fog, float FogStart, float FogEnd, Color Ambient, Color Sun, float SunIntensity, Vector3 SunAngles,
    bool OwnSky = false)
{
    /// <summary>
    /// How much of the fog is the sky actually shown: fully fogged hills are then nearly the sky's
    /// colour, so the horizon shows no band, while the theme's haze still tints the middle distance.
    /// </summary>
    public const float FOG_SKY_SHARE = 0.75f;

    /// <summary>The fog under a given sky: the theme's fog drawn most of the way to it.</summary>
    public Color FogUnder(Color sky) => Color.Lerp(Fog, sky, FOG_SKY_SHARE).WithAlpha(1f);

    /// <summary>Sets the fog and ambient light, the light's colour and direction and the camera's background.</summary>
    public void Apply(Camera? camera, DirectionalLight? light)
    {
        ApplyOver(Sky, light);
        if (camera != null)
        {
            camera.Background = Sky;
        }
        if (light != null)
        {
            light.Color = Sun;
        }
    }

    /// <summary>
    /// Lays the theme over a sky and a sun already coloured by the stage: the fog (coloured to
    /// agree with <paramref name="sky"/>, or with the theme's own sky where it has one), the
    /// ambient light, and the light's intensity and direction; the light's colour is left as it is.
    /// </summary>
    public void ApplyOver(Color sky, DirectionalLight? light)
    {
        RenderSettings.Ambient = Ambient;
        RenderSettings.FogColor = FogUnder(OwnSky ? Sky : sky);
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
        RenderSettings.Fog = true;
        if (light != null)
        {
            light.Intensity = SunIntensity;
            light.Transform.EulerAngles = SunAngles;
        }
    }
}
