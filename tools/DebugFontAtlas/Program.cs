using DebugFontAtlas;

// Writes the glyph atlas of the debug text graphic: assets/Tarvo/Fonts/DebugFont.png unless a path is given.
// "--check" compares the file with a fresh rendering instead and fails when they differ.
bool check = args.Contains("--check");
string? path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
path ??= Path.Combine(FindRepositoryRoot(), "assets", "Tarvo", "Fonts", "DebugFont.png");

byte[] png = AtlasPng.Encode(Atlas.Render());
if (check)
{
    if (!File.Exists(path))
    {
        Console.Error.WriteLine($"{path}: missing; run without --check to write it.");
        return 1;
    }
    if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(png))
    {
        Console.Error.WriteLine($"{path}: differs from the generator's output; run without --check to rewrite it.");
        return 1;
    }
    Console.WriteLine($"{path}: up to date.");
    return 0;
}

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
File.WriteAllBytes(path, png);
Console.WriteLine($"{path}: {Atlas.Width} x {Atlas.Height} pixels, {png.Length} bytes.");
return 0;

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Moltgrip.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("Run inside the repository (no Moltgrip.slnx above the current folder), or give the output path.");
}
