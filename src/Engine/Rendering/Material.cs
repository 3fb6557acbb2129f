namespace Engine;

/// <summary>
/// How a surface looks to the lit shader: a colour, optional emission, and named float properties
/// that the shader reads (for example "_Snow", which whitens the surface from 0 to 1).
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

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value) => floats[property] = value;

    public bool HasFloat(string property) => floats.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>An independent copy, so that changing it touches only one renderer.</summary>
    public Material Clone()
    {
        var copy = new Material(Name, Color) { Emission = Emission, Unlit = Unlit, Transparent = Transparent, Additive = Additive, DoubleSided = DoubleSided };
        foreach (var (k, v) in floats)
        {
            copy.floats[k] = v;
        }
        return copy;
    }

    public override string ToString() => Name;
}
