using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A rectangle of a <see cref="Texture"/> shown by an <see cref="Image"/>. <see cref="Rect"/> is in texture pixels
/// from the bottom-left corner; <see cref="PixelsPerUnit"/> sets its native size against a canvas's reference pixels
/// per unit. Loading a PNG as a sprite gives the whole image (sharing the texture with a texture load of the same
/// path). Immutable.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>A sprite of <paramref name="rect"/> (whole texture when null) with a pivot in 0–1 units of the rect.</summary>
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0f, 0f, texture.Width, texture.Height);
        if (r.Width <= 0f || r.Height <= 0f || r.XMin < 0f || r.YMin < 0f || r.XMax > texture.Width || r.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), r, $"A sprite rect must have an area and lie inside its {texture.Width} × {texture.Height} texture.");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        Texture = texture;
        Rect = r;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's area of the texture, in pixels from the bottom left.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The sprite's area in texture coordinates (0–1, v up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
