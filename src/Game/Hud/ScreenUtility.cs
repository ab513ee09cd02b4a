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
}
