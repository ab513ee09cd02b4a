namespace Engine;

/// <summary>
/// An off-screen image a <see cref="Camera"/> can draw into (<see cref="Camera.TargetTexture"/>) and the UI can show.
/// The size is fixed at construction; the backend creates the GPU texture when it is first drawn into and frees it
/// after <see cref="Release"/>. Main thread only.
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width} × {height} pixels is not possible (each side 1 to 16384).");
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"Depth buffer of {depthBits} bits is not supported (0, 16, 24 or 32).");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = $"RT_{width}x{height}";
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int DepthBits { get; }

    /// <summary>True after <see cref="Release"/>: cameras no longer draw into it and the backend frees its memory.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the GPU image at the backend's next frame. A released texture cannot be drawn into again.</summary>
    public void Release() => IsReleased = true;
}
