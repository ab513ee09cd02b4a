namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> sizes the canvas's units against the screen.</summary>
public enum ScaleMode
{
    /// <summary>One unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas measures like the reference resolution, matched to the screen's width, height or between.</summary>
    ScaleWithScreenSize,
}
