using AssetForge.Vox.Parts;
using Engine.Voxels;

namespace AssetForge.Vox;

/// <summary>
/// Writes every robot part in every colour scheme as "{part}_{scheme}.vox". The output depends only on the
/// builders and schemes, so a rerun rewrites byte-identical files.
/// </summary>
public static class VoxForge
{
    /// <summary>One builder per part kind (and per variant where a kind has several shapes).</summary>
    public static IReadOnlyList<IPartBuilder> Parts { get; } =
    [
        new HeadBuilder(HeadStyle.Round),
        new HeadBuilder(HeadStyle.Visor),
        new HeadBuilder(HeadStyle.Box),
        new TorsoBuilder(TorsoStyle.Heavy),
        new TorsoBuilder(TorsoStyle.Slim),
        new UpperArmBuilder(),
        new LowerArmBuilder(),
        new HammerHeadBuilder(),
        new FistBuilder(),
        new BladeBuilder(),
        new ShieldBuilder(),
        new WheelBuilder(),
        new FootBuilder(),
    ];

    /// <summary>The bytes of every file, by file name, in a fixed order.</summary>
    public static IReadOnlyList<(string FileName, byte[] Bytes)> Generate()
    {
        var files = new List<(string, byte[])>();
        foreach (var part in Parts)
        {
            var canvas = part.Build();
            foreach (var scheme in ColorScheme.All)
            {
                var palette = scheme.ToPalette();
                files.Add(($"{part.Name}_{scheme.Name}.vox", VoxWriter.Write([canvas.ToModel(palette)], palette)));
            }
        }
        return files;
    }

    /// <summary>Writes all files into <paramref name="outDir"/> (created if missing) and returns their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var paths = new List<string>();
        foreach (var (name, bytes) in Generate())
        {
            string path = Path.Combine(outDir, name);
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
        }
        return paths;
    }
}
