/*
 * Checks the fallbacks for monitor values that are missing or implausible, and the table that
 * pairs engine keys with raylib keys.
 */
namespace Engine.Raylib.Tests;

public class MonitorFactsTests
{
    /// <summary>
    /// Dpi is pixels divided by the width in inches: 508 mm / 25.4 = 20 inches, and 1920 / 20 = 96.
    /// As 96 is also the fallback, the second row is the one that proves the division.
    /// </summary>
    [Theory]
    [InlineData(1920, 508, 96f)]   // 20-inch-wide panel at 96 dpi
    [InlineData(3840, 600, 162.56f)]
    [InlineData(1280, 0, 96f)]     // no physical size reported (virtual X server): fallback
    [InlineData(1280, 3, 96f)]     // a few millimetres: implausible, fallback
    [InlineData(0, 300, 96f)]
    public void Dpi_comes_from_the_physical_width_or_falls_back(int pixels, int millimetres, float expected) =>
        Assert.Equal(expected, MonitorFacts.Dpi(pixels, millimetres, 96f), 2);

    [Theory]
    [InlineData(144, 144.0)]
    [InlineData(0, 60.0)]
    [InlineData(5000, 60.0)]
    public void Refresh_rate_falls_back_when_the_monitor_reports_none(int reported, double expected) =>
        Assert.Equal(expected, MonitorFacts.RefreshRate(reported, 60.0));

    [Fact]
    public void Every_engine_key_has_a_window_key()
    {
        var keys = RaylibInput.Keys;
        // The table is one entry shorter than the enum, so a new Key value needs a window key too.
        // The distinct count below stops two engine keys from sharing one.
        Assert.Equal(Enum.GetValues<Key>().Length - 1, keys.Count);
        Assert.Equal(keys.Count, keys.Select(k => k.Raylib).Distinct().Count());
        Assert.Contains(keys, k => k.Key == Key.Alpha0 && k.Raylib == Raylib_cs.KeyboardKey.Zero);
    }
}
