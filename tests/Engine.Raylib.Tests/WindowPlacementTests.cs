namespace Engine.Raylib.Tests;

public class WindowPlacementTests
{
    private static readonly WindowPlacement Monitor = new(0, 0, 1920, 1080);

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]        // fits: unchanged
    [InlineData(1700, 50, 540, 960, 1380, 50, 540, 960)]      // hangs off the right: moved in
    [InlineData(-300, -40, 540, 960, 0, 0, 540, 960)]         // off the top left: moved in
    [InlineData(3000, 2000, 540, 960, 1380, 120, 540, 960)]   // on a screen since removed
    [InlineData(10, 10, 2560, 1440, 0, 0, 1920, 1080)]        // larger than the screen: shrunk to it
    [InlineData(10, 10, 20, 30, 10, 10, 64, 64)]              // below the smallest window: grown
    public void A_saved_placement_is_fitted_onto_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).FitInto(Monitor));

    [Fact]
    public void A_second_monitor_to_the_right_keeps_its_own_origin() =>
        Assert.Equal(new WindowPlacement(1920, 0, 540, 960), new WindowPlacement(1800, -5, 540, 960).FitInto(new WindowPlacement(1920, 0, 2560, 1440)));
}
