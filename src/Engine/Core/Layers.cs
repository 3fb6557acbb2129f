namespace Engine;

/// <summary>The 32 named layers. Layer 0 is "Default"; the game names the others it uses.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
    }

    public static void Define(int index, string name)
    {
        if (index is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Layers are numbered 0 to 31.");
        }
        lock (Names)
        {
            Names[index] = name;
        }
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
        {
            return Array.IndexOf(Names, name);
        }
    }

    public static string LayerToName(int index) => index is >= 0 and <= 31 ? Names[index] ?? "" : "";

    /// <summary>One layer's mask, without the array a list of names takes; 0 for an unknown name.</summary>
    public static int GetMask(string name)
    {
        int i = NameToLayer(name);
        return i >= 0 ? 1 << i : 0;
    }

    /// <summary>The mask with a bit for each named layer (1 shifted left by its index); unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int i = NameToLayer(name);
            if (i >= 0)
            {
                mask |= 1 << i;
            }
        }
        return mask;
    }
}
