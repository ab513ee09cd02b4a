namespace Engine.UI;

/// <summary>
/// An RGBA image in memory: <see cref="Width"/> × <see cref="Height"/> pixels of four bytes (red, green, blue,
/// alpha), rows stored top row first as image files hold them. Texture coordinates run with v up (v = 0 is the
/// bottom row). Loaded from PNG files of the resource store ("Ui/hand" → assets/Ui/hand.png) or made in code.
/// <see cref="Version"/> changes when the pixels are replaced, so a renderer re-uploads. Main thread only.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] _pixels;

    /// <summary>Makes a texture from RGBA bytes (a new transparent one when <paramref name="rgba"/> is null).</summary>
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} × {height} pixels has no area.");
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[checked(width * height * 4)];
        CheckLength(_pixels);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel bytes, RGBA, top row first. Writes through this array must be followed by <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels => _pixels;

    public int Version { get; private set; }

    /// <summary>The colour at (x, y), counted from the bottom-left pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside a {Width} × {Height} texture.");
        int i = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Replaces every pixel (RGBA, top row first).</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckLength(rgba);
        _pixels = rgba;
        MarkChanged();
    }

    /// <summary>Tells renderers the pixels changed.</summary>
    public void MarkChanged() => Version++;

    private void CheckLength(byte[] rgba)
    {
        long expected = (long)Width * Height * 4;
        if (rgba.Length != expected) throw new ArgumentException($"A {Width} × {Height} RGBA texture needs {expected} bytes, got {rgba.Length}.", nameof(rgba));
    }
}
