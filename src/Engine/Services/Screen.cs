namespace Engine;

/// <summary>The screen of the host running on this thread; see <see cref="ScreenState"/>.</summary>
public static class Screen
{
    private static ScreenState State => EngineHost.RequireCurrent().Screen;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
    public static double RefreshRate => State.RefreshRate;
    public static int RoundedRefreshRate => State.RoundedRefreshRate;
    public static void SetResolution(int width, int height) => State.SetResolution(width, height);
}
