namespace Engine.Raylib;

/// <summary>
/// Something drawn over the scene in the window, such as the UI. Overlays run in ascending <see cref="Order"/> after
/// the 3D image reached the window and before a screenshot is read, in raylib's 2D state: pixel coordinates with the
/// origin at the top left of the window, no depth test, back faces culled, alpha blending on. Register with
/// <see cref="RaylibBackend.AddOverlay"/>. Main thread only.
/// </summary>
public interface IRaylibOverlay
{
    /// <summary>Lower orders draw first (further back).</summary>
    int Order { get; }

    /// <summary>Draws into the window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    void Draw(EngineHost host, int width, int height);
}
