using Engine;
using Engine.UI;

namespace NewGame;

/// <summary>
/// Adapts the camera and the UI to screens narrower than 4:5 (width over height): the field of view widens so the
/// scene keeps its horizontal extent, and the canvas scaler matches width so the UI fits across.
/// </summary>
public static class ScreenUtility
{
    /// <summary>The narrowest width-over-height ratio that needs no adjustment.</summary>
    public const float baseScreenRatio = 0.8f;

    /// <summary>
    /// On a screen narrower than <see cref="baseScreenRatio"/>, multiplies the camera's field of view by
    /// baseScreenRatio / (width / height) and sets the scaler to match width; otherwise changes nothing. Either argument
    /// may be null. Reads the current screen size.
    /// </summary>
    public static void AdjustCameraAndCanvasScaler(Camera? camera, CanvasScaler? canvasScaler)
    {
        if (Screen.Height <= 0) return;
        float r = (float)Screen.Width / Screen.Height;
        if (!(r < baseScreenRatio)) return;
        if (camera != null) camera.FieldOfView *= baseScreenRatio / r;
        if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = 0f;
    }

    /// <summary>
    /// Fits the canvas scaler to the screen's shape now: match width on a screen narrower than
    /// <see cref="baseScreenRatio"/>, else <paramref name="authoredMatch"/> (the scaler's value as authored). A window
    /// changes shape while the game runs, so this is applied again after each resize, both ways:
    /// <see cref="AdjustCameraAndCanvasScaler"/> only ever turns matching width on, which left the UI scaled to the
    /// width of a wide window (several times too big, the bottom cut off).
    /// </summary>
    public static void FitCanvasScaler(CanvasScaler canvasScaler, float authoredMatch)
    {
        ArgumentNullException.ThrowIfNull(canvasScaler);
        if (Screen.Height <= 0) return;
        float r = (float)Screen.Width / Screen.Height;
        canvasScaler.MatchWidthOrHeight = r < baseScreenRatio ? 0f : authoredMatch;
    }
}
