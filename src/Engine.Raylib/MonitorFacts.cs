namespace Engine.Raylib;

/// <summary>Screen density and refresh rate from what the monitor reports, with fallbacks for monitors that report nothing.</summary>
internal static class MonitorFacts
{
    private const float MillimetresPerInch = 25.4f;

    /// <summary>
    /// Dots per inch across the monitor: its width in pixels over its physical width. A missing or implausible
    /// physical size (0, or a density outside 50–1000) gives <paramref name="fallback"/>; some virtual and
    /// projector outputs report a few millimetres or none at all.
    /// </summary>
    public static float Dpi(int widthPixels, int widthMillimetres, float fallback)
    {
        if (widthPixels <= 0 || widthMillimetres <= 0) return fallback;
        float dpi = widthPixels / (widthMillimetres / MillimetresPerInch);
        return dpi is >= 50f and <= 1000f ? dpi : fallback;
    }

    /// <summary>The reported refresh rate, or <paramref name="fallback"/> when it is not a plausible rate.</summary>
    public static double RefreshRate(int reported, double fallback) => reported is >= 20 and <= 1000 ? reported : fallback;
}
