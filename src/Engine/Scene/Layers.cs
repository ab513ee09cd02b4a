namespace Engine;

/// <summary>
/// The project's table of physics layer names (0–31). Layer 0 is "Default"; the rest are defined by the project
/// (see <see cref="Define"/>). A process-wide project setting, set up once at start-up.
/// </summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>Names layer <paramref name="index"/>; an empty name frees it.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "A layer is 0 to 31.");
        lock (Names) Names[index] = name;
    }

    /// <summary>The layer index of <paramref name="name"/>, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
        {
            if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of layer <paramref name="index"/>, or an empty string.</summary>
    public static string LayerToName(int index) => (uint)index > 31 ? string.Empty : Names[index] ?? string.Empty;

    /// <summary>A mask with the bits of the named layers set (unknown names are ignored).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
