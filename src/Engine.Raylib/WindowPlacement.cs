namespace Engine.Raylib;

/// <summary>
/// Where a window sits on the desktop and how big it is, in screen coordinates (pixels, origin top left, as the
/// window system counts them).
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>Smallest window side the backend allows, in pixels.</summary>
    public const int MinimumSide = 64;

    /// <summary>
    /// This placement moved and shrunk as little as possible to lie wholly on <paramref name="monitor"/>: a window
    /// saved on a larger or since removed screen opens where it can be seen and grabbed.
    /// </summary>
    public WindowPlacement FitInto(WindowPlacement monitor)
    {
        int w = Math.Clamp(Width, MinimumSide, Math.Max(MinimumSide, monitor.Width));
        int h = Math.Clamp(Height, MinimumSide, Math.Max(MinimumSide, monitor.Height));
        int x = Math.Clamp(X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - w));
        int y = Math.Clamp(Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - h));
        return new WindowPlacement(x, y, w, h);
    }
}
