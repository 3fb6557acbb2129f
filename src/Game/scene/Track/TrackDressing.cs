/// <summary>
/// The track's ground and trackside in the scenery's themes. The environment calls <see cref="Show"/>
/// when it switches the scenery, so the two always change together; the meshes are the shared
/// ones of <see cref="TrackBuilder"/>, swapped on the same renderers (the trackside's one per chunk).
/// </summary>
public sealed class TrackDressing : Component
{
    public MeshRenderer? ground;
    public MeshRenderer[] trackside = [];

    /// <summary>The theme on show; the track is built in the first one.</summary>
    public int theme { get; private set; } = SceneryKit.MEADOW;

    public void Show(int newTheme)
    {
        if (newTheme == theme)
        {
            return;
        }
        theme = newTheme;
        if (ground != null)
        {
            ground.Mesh = TrackBuilder.GroundMesh(newTheme);
        }
        var meshes = TrackBuilder.TracksideMeshes(newTheme);
        for (int i = 0; i < trackside.Length; i++)
        {
            meshes[i].ApplyTo(trackside[i]);
        }
    }
}
