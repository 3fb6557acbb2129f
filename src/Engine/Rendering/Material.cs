namespace Engine;

/// <summary>
/// How a surface looks to the lit shader: a colour, optional emission, and named float properties,
/// one of which the shader may read as whitening (<see cref="WhitenProperty"/>).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Light the surface gives off itself (not shaded), added to the lit colour.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Not lit and not fogged (sky, glows, screen effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by its alpha, drawn after the opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>With <see cref="Transparent"/>: adds colour × alpha onto what lies behind (glows, light beams) instead of covering it.</summary>
    public bool Additive { get; set; }

    /// <summary>Both faces drawn: for open shapes that may be seen from inside or behind.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// The name of the float property that whitens the surface, from 0 (its own colour) to 1 (white);
    /// the game names it. Null: the surface is never whitened.
    /// </summary>
    public string? WhitenProperty { get; set; }

    /// <summary>How far the surface is whitened this frame (0 without a whiten property).</summary>
    public float Whiten => WhitenProperty is { } property ? GetFloat(property) : 0f;

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value) => floats[property] = value;

    public bool HasFloat(string property) => floats.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>An independent copy, so that changing it touches only one renderer.</summary>
    public Material Clone()
    {
        var copy = new Material(Name, Color) { Emission = Emission, Unlit = Unlit, Transparent = Transparent, Additive = Additive, DoubleSided = DoubleSided, WhitenProperty = WhitenProperty };
        foreach (var (k, v) in floats)
        {
            copy.floats[k] = v;
        }
        return copy;
    }

    public override string ToString() => Name;
}
