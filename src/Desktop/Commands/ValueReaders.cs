using System.Globalization;

namespace Moltgrip.Desktop.Commands;

/// <summary>The readers the verbs' option tables share; each reads invariant-culture text and refuses the rest.</summary>
public static class ValueReaders
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ValueReader<int> Int(int min = int.MinValue, int max = int.MaxValue) => (string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>A number (decimal point, no exponent) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ValueReader<double> Number(double min, double max) => (string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>Any text that is not empty (a path or a name).</summary>
    public static ValueReader<string> Text() => (string text, out string value) =>
    {
        value = text;
        return text.Length > 0;
    };

    /// <summary>The path of a folder, which need not exist yet but must not be a file.</summary>
    public static ValueReader<string> FolderPath() => (string text, out string value) =>
    {
        value = text;
        return text.Length > 0 && !File.Exists(text);
    };

    /// <summary>The path of a folder that exists.</summary>
    public static ValueReader<string> ExistingFolder() => (string text, out string value) =>
    {
        value = text;
        return text.Length > 0 && Directory.Exists(text);
    };

    /// <summary>The path of a .png file.</summary>
    public static ValueReader<string> PngPath() => (string text, out string value) =>
    {
        value = text;
        return text.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
    };

    /// <summary>WIDTHxHEIGHT in pixels, each 64 to 16384.</summary>
    public static ValueReader<(int Width, int Height)> Size() => (string text, out (int Width, int Height) value) =>
    {
        value = default;
        var parts = text.Split('x', 'X');
        var side = Int(64, 16384);
        if (parts.Length != 2 || !side(parts[0], out int w) || !side(parts[1], out int h)) return false;
        value = (w, h);
        return true;
    };
}
