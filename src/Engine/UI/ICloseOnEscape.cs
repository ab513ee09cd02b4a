namespace Engine.UI;

/// <summary>
/// A dialog or screen that the Escape key closes when it is the front-most one open (front-most: the highest
/// sorting order of the canvas it is drawn on). Implemented by behaviours; main thread only.
/// </summary>
public interface ICloseOnEscape
{
    /// <summary>Whether it is on screen now, so Escape would close it.</summary>
    bool OpenForEscape { get; }

    /// <summary>Closes it as its own close or dismiss control would.</summary>
    void CloseOnEscape();
}
