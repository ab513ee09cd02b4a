using Engine;
using Engine.UI;

namespace Tarvo;

/// <summary>
/// Renders the main camera into an off-screen texture of reduced resolution that a screen-filling raw image shows,
/// so dense displays draw the 3D scene at about <c>requestDpi</c> dots per inch instead of their own density. The
/// texture's shorter side is never below <c>minVMin</c> pixels. Its size is fixed by <see cref="ManualStart"/> from the
/// screen at that moment (a later change of screen size needs another <see cref="ManualStart"/>).
/// </summary>
/// <remarks>
/// Main thread only. The owner calls <see cref="ManualStart"/>; nothing happens on its own. The texture is released
/// when the scaler is destroyed or started again, and the main camera then draws to the screen again. Without a
/// main camera <see cref="ManualStart"/> logs an error naming the scene object and leaves everything as it was.
/// Points the main camera maps (<see cref="Camera.WorldToScreenPoint"/>) are in texture pixels while it targets the
/// texture.
/// </remarks>
public sealed class ScreenScaler : Behaviour
{
    /// <summary>Largest side a render texture may have.</summary>
    private const int MaxSide = 16384;

    [Serialized] private int requestDpi = 100;
    [Serialized] private int minVMin = 240;
    [Serialized] private Camera? mainCamera;
    [Serialized] private Camera? blitCamera;
    [Serialized] private RawImage? blitDestination;
    private RenderTexture? renderTexture;

    /// <summary>Dots per inch the scene is drawn at (default 100); 0 or less keeps the screen's own.</summary>
    public int RequestDpi
    {
        get => requestDpi;
        set => requestDpi = value;
    }

    /// <summary>Smallest length in pixels of the texture's shorter side (default 240).</summary>
    public int MinVMin
    {
        get => minVMin;
        set => minVMin = value;
    }

    /// <summary>The camera drawn off-screen.</summary>
    public Camera? MainCamera
    {
        get => mainCamera;
        set => mainCamera = value;
    }

    /// <summary>The camera that draws the screen behind the raw image; it never targets the texture.</summary>
    public Camera? BlitCamera
    {
        get => blitCamera;
        set => blitCamera = value;
    }

    /// <summary>The raw image that shows the texture, normally stretched over the whole screen.</summary>
    public RawImage? BlitDestination
    {
        get => blitDestination;
        set => blitDestination = value;
    }

    /// <summary>The off-screen texture, or null before start.</summary>
    public RenderTexture? RenderTexture => renderTexture;

    /// <summary>Texture width in pixels; 0 before start.</summary>
    public int ScaledWidth => renderTexture?.Width ?? 0;

    /// <summary>Texture height in pixels; 0 before start.</summary>
    public int ScaledHeight => renderTexture?.Height ?? 0;

    /// <summary>
    /// Measures the screen, makes the texture ("RT_{width}x{height}", 24-bit depth), points the main camera at it
    /// and has the raw image show it. A texture of an earlier start is released first.
    /// </summary>
    public void ManualStart()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running on this thread.");
        if (mainCamera == null)
        {
            host.Log.Error($"ScreenScaler on '{Name}': no main camera is set; the scene stays drawn at the screen's resolution.");
            return;
        }
        var screen = host.Screen;
        var (width, height) = ScaledSize(screen.Width, screen.Height, screen.Dpi, requestDpi, minVMin);
        ReleaseTexture();
        renderTexture = new RenderTexture(width, height, 24);
        mainCamera.TargetTexture = renderTexture;
        if (blitCamera != null && ReferenceEquals(blitCamera.TargetTexture, renderTexture)) blitCamera.TargetTexture = null;
        if (blitDestination != null) blitDestination.RenderTexture = renderTexture;
        else host.Log.Warning($"ScreenScaler on '{Name}': no raw image is set to show the scaled scene.");
    }

    /// <summary>
    /// The texture size for a screen of <paramref name="width"/> × <paramref name="height"/> pixels at
    /// <paramref name="dpi"/>: scale = <paramref name="requestDpi"/> ÷ dpi (1 when either is not positive), raised so
    /// the shorter side reaches <paramref name="minVMin"/>, each side rounded up. A side that comes out a hair over a
    /// whole number from floating-point error is not rounded up to the next one, and sides stay within 1 to 16384.
    /// </summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float dpi, int requestDpi, int minVMin)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} × {height} pixels has no area.");
        double scale = dpi > 0f && requestDpi > 0 ? requestDpi / (double)dpi : 1.0;
        double floor = minVMin / (double)Math.Min(width, height);
        if (floor > scale) scale = floor;
        return (Side(scale * width), Side(scale * height));
    }

    protected override void OnDestroy() => ReleaseTexture();

    private static int Side(double length) => (int)Math.Clamp(Math.Ceiling(length - 1e-6), 1, MaxSide);

    private void ReleaseTexture()
    {
        if (renderTexture == null) return;
        if (mainCamera != null && ReferenceEquals(mainCamera.TargetTexture, renderTexture)) mainCamera.TargetTexture = null;
        if (blitDestination != null && ReferenceEquals(blitDestination.RenderTexture, renderTexture)) blitDestination.RenderTexture = null;
        renderTexture.Release();
        renderTexture = null;
    }
}
