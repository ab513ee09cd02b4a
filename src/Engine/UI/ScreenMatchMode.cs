namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> scaling with the screen size meets a screen of another shape than its reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Matched to the screen's width, height or between, by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// Scaled so the whole reference area fits on the screen: by width on a screen narrower than the reference, by
    /// height on a wider one (the canvas is then as big as the reference or bigger). For dialogs that must show whole
    /// in a window of any shape.
    /// </summary>
    Expand,
}
