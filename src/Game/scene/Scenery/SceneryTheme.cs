/// <summary>A kind of small prop scattered over a theme's ground: how many per segment, where across the road, how big.</summary>
/// <param name="PerSegment">How many to try for in one segment's length (both sides together).</param>
/// <param name="XMin">Nearest distance from the road's centre line.</param>
/// <param name="XMax">Farthest distance from the road's centre line.</param>
/// <param name="Radius">Footprint at scale 1, kept free of other props and inside the piece.</param>
/// <param name="Far">The share of them that the far version keeps too (0: small things, near version only).</param>
internal readonly record struct PropKind(float PerSegment, float XMin, float XMax, float Radius, float ScaleMin, float ScaleMax,
    Action<SceneryPiece, Vector3, float> Draw, float Far = 1f);

/// <summary>
/// How a theme dresses the track's own verge, the strip between the kerb and the scenery's first
/// props: the posts by the kerb with a pennant each (or, with <paramref name="Lantern"/>, a lit
/// lantern instead), the distance boards, the shrubs on the far side of the road as the menu sees
/// it and the knee-high things on the near side (<see cref="TracksideLook.Low"/>).
/// </summary>
/// <param name="Shrub">Up to about a unit tall and 0.7 round, at its foot.</param>
/// <param name="Low">Below the menu camera's eye line: no more than about 0.4 tall.</param>
internal sealed record TracksideLook(Color Post, Color[] Pennants, Color? Lantern, Color[] Boards,
    Action<SceneryPiece, Vector3, float> Shrub, Action<SceneryPiece, Vector3, float> Low);

/// <summary>
/// One look of the scenery: its ground (a height field that repeats every segment length along
/// z, and the colour of a facet), its props, and the landmarks of the fixed scenery and of the
/// stay-back piece. Props are placed biggest first, so small ones fill the gaps.
/// </summary>
internal abstract class SceneryTheme
{
    public abstract string Name { get; }

    public abstract int Seed { get; }

    public abstract SceneryMood Mood { get; }

    /// <summary>The theme's own sky, a dome round the camera in front of the stage's sky colour; none by day.</summary>
    public virtual SkyDome.Colours? Dome => null;

    /// <summary>The ground's height beside the road; repeats every segment length along z, and is flat near the road.</summary>
    public abstract float Height(float x, float z);

    public abstract Color GroundColor(Vector3 at, Vector3 normal);

    protected abstract PropKind[] Kinds { get; }

    /// <summary>The track's own verge in this theme (the track lays it out; the theme says what stands there).</summary>
    public abstract TracksideLook Trackside { get; }

    /// <summary>Things a segment has besides the scattered props (placed before them).</summary>
    public virtual void SegmentLandmarks(SceneryPiece p, Placer placer)
    {
    }

    /// <summary>Landmarks around the statue area and the backdrop behind it (placed before the scattered props).</summary>
    public abstract void FixedLandmarks(SceneryPiece p, Placer placer);

    /// <summary>The start gate, the sign and the hills behind the start (placed before the scattered props).</summary>
    public abstract void StayBackLandmarks(SceneryPiece p, Placer placer);

    /// <summary>Scatters every kind of prop over z in [zFrom, zTo], as densely as in a segment times <paramref name="density"/>.</summary>
    public void Populate(SceneryPiece p, Placer placer, float zFrom, float zTo, float density = 1f, float xLimit = float.MaxValue)
    {
        float share = (zTo - zFrom) / SceneryKit.SEGMENT_LENGTH * density;
        foreach (var kind in Kinds)
        {
            int count = (int)MathF.Round(kind.PerSegment * share);
            for (int i = 0; i < count; i++)
            {
                float s = p.Next(kind.ScaleMin, kind.ScaleMax);
                var spots = placer.Scatter(p, 1, kind.XMin, MathF.Min(kind.XMax, xLimit), zFrom, zTo, kind.Radius * s);
                p.NearOnly = !p.Chance(kind.Far);
                foreach (var at in spots)
                {
                    kind.Draw(p, p.On(at), s);
                }
                p.NearOnly = false;
            }
        }
    }

    /// <summary>The colour of the ground facet with the facets' usual small random variation.</summary>
    protected static Color Patch(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Facets leaning away from the sky a little darker: slopes read without a shadow map.</summary>
    protected static Color Slope(Color c, Vector3 normal, float amount = 0.25f) => c * (1f - amount * (1f - normal.Y));
}
