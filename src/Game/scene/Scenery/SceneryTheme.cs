/// <summary>A kind of small prop scattered over a theme's ground: how many per segment, where across the road, how big.</summary>
/// <param name="PerSegment">How many to try for in one segment's length (both sides together).</param>
/// <param name="XMin">Nearest distance from the road's centre line.</param>
/// <param name="XMax">Farthest distance from the road's centre line.</param>
/// <param name="Radius">Footprint at scale 1, kept free of other props and inside the piece.</param>
/// <param name="Far">The share of them that the far version keeps too (0: small things, near version only).</param>
internal readonly record struct PropKind(float PerSegment, float XMin, float XMax, float Radius, float ScaleMin, float ScaleMax,
    Action<SceneryPiece, Vector3, float> Draw, float Far = 1f);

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

    /// <summary>The ground's height beside the road; repeats every segment length along z, and is flat near the road.</summary>
    public abstract float Height(float x, float z);

    public abstract Color GroundColor(Vector3 at, Vector3 normal);

    protected abstract PropKind[] Kinds { get; }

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
