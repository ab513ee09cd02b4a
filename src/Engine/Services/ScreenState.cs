namespace Engine;

/// <summary>
/// Facts about the screen (window) the game draws to, in pixels. The backend fills them each frame;
/// <see cref="SetResolution"/> asks the backend for another size.
/// </summary>
public sealed class ScreenState
{
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;

    /// <summary>Dots per inch of the display; 0 when unknown.</summary>
    public float Dpi { get; internal set; } = 160f;

    /// <summary>Refresh rate of the display in hertz (e.g. 59.94).</summary>
    public double RefreshRate { get; internal set; } = 60.0;

    /// <summary>
    /// The frame rate that matches the display: <see cref="RefreshRate"/> in single precision, rounded to the nearest
    /// whole number of frames per second, halves to even (59.94 → 60, 30.5 → 30, 31.5 → 32); 0 when the display
    /// reports no refresh rate. The one rule for every target frame rate taken from the display.
    /// </summary>
    public int RoundedRefreshRate => RefreshRate > 0 ? MathX.RoundToEven((float)RefreshRate) : 0;

    /// <summary>The size last asked for with <see cref="SetResolution"/>, for the backend to apply.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Raised when a new size is requested.</summary>
    public event Action<int, int>? ResolutionRequested;

    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {height} is not a screen size.");
        RequestedResolution = (width, height);
        ResolutionRequested?.Invoke(width, height);
    }

    /// <summary>Sets the facts (backends and tests).</summary>
    public void SetFacts(int width, int height, float dpi, double refreshRate)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
        RefreshRate = refreshRate;
    }
}
