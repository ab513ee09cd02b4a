namespace Engine.Replay;

/// <summary>The screen as the game saw it: size in pixels, dots per inch and refresh rate in hertz.</summary>
public readonly record struct ScreenFacts(int Width, int Height, float Dpi, double RefreshRate)
{
    public static ScreenFacts Of(ScreenState screen) => new(screen.Width, screen.Height, screen.Dpi, screen.RefreshRate);
}
