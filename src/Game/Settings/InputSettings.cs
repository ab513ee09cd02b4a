using Engine;

/// <summary>
/// How pointer positions are scaled before they reach the player's robot. Authored inside a
/// <see cref="GameSettings"/> asset, where it may be left out (which means raw pixels); read-only at run time.
/// </summary>
public sealed class InputSettings
{
    /// <summary>How pointer positions are scaled.</summary>
    public enum DragScalingMode
    {
        /// <summary>Positions in screen pixels as reported.</summary>
        RawPixels = 0,

        /// <summary>Positions multiplied by the reference width over the screen width in pixels.</summary>
        ScreenWidthNormalized = 1,
    }

    [Serialized] private DragScalingMode dragScaling = DragScalingMode.RawPixels;
    [Serialized] private float referenceScreenWidth = 1080f;

    public DragScalingMode DragScaling => dragScaling;

    /// <summary>Screen width in pixels to which positions are normalised.</summary>
    public float ReferenceScreenWidth => referenceScreenWidth;
}
