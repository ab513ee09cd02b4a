using Engine.Voxels;

namespace AssetForge.Vox;

/// <summary>
/// One paint job for the robot parts: a colour per <see cref="PaletteRole"/>. <see cref="ToPalette"/> puts them at
/// their role's index; the other indices keep the format's default colours so the file stays a full palette.
/// </summary>
public sealed record ColorScheme(
    string Name,
    VoxColor Primary,
    VoxColor Secondary,
    VoxColor Trim,
    VoxColor Glow)
{
    private static readonly VoxColor DarkColor = new(38, 40, 46, 255);
    private static readonly VoxColor MetalColor = new(168, 174, 184, 255);
    private static readonly VoxColor EyeColor = new(245, 245, 235, 255);
    private static readonly VoxColor PupilColor = new(20, 20, 24, 255);
    private static readonly VoxColor RubberColor = new(28, 28, 30, 255);

    /// <summary>The schemes every part is written in: the player's blue and three enemy colours.</summary>
    public static IReadOnlyList<ColorScheme> All { get; } =
    [
        new("blue", new(40, 110, 220, 255), new(236, 238, 244, 255), new(255, 190, 40, 255), new(60, 230, 255, 255)),
        new("red", new(205, 40, 40, 255), new(58, 58, 66, 255), new(240, 240, 240, 255), new(255, 150, 30, 255)),
        new("green", new(60, 160, 70, 255), new(226, 210, 150, 255), new(120, 70, 30, 255), new(170, 255, 60, 255)),
        new("yellow", new(245, 190, 30, 255), new(40, 40, 48, 255), new(230, 60, 40, 255), new(255, 60, 60, 255)),
    ];

    public VoxColor this[PaletteRole role] => role switch
    {
        PaletteRole.Primary => Primary,
        PaletteRole.Secondary => Secondary,
        PaletteRole.Trim => Trim,
        PaletteRole.Dark => DarkColor,
        PaletteRole.Metal => MetalColor,
        PaletteRole.Eye => EyeColor,
        PaletteRole.Pupil => PupilColor,
        PaletteRole.Glow => Glow,
        PaletteRole.Rubber => RubberColor,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, "No colour for this role."),
    };

    public VoxPalette ToPalette()
    {
        var colors = new VoxColor[VoxPalette.Count];
        for (int i = 1; i < colors.Length; i++) colors[i] = VoxPalette.Default[i];
        foreach (var role in Enum.GetValues<PaletteRole>()) colors[(int)role] = this[role];
        return VoxPalette.FromIndexed(colors);
    }
}
