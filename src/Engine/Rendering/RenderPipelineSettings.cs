namespace Engine;

/// <summary>
/// Quality settings of the renderer, one set active per host (<see cref="RenderSettings.Pipeline"/>): the scale of
/// the 3D image against the window, the multisample count, the main light's shadow cascades, distance and map size.
/// The adaptive-resolution service switches between several of these. Setters reject values the renderer cannot
/// use, naming the setting and the allowed range.
/// </summary>
/// <remarks>
/// The window backend reads the render scale every frame; the sample count only when the window is created
/// (multisampling is fixed for the window's lifetime), so a changed count takes effect at the next start.
/// </remarks>
public sealed class RenderPipelineSettings : SettingsAsset
{
    [Serialized("renderScale")] private float _renderScale = 1f;
    [Serialized("msaaSampleCount")] private int _msaaSampleCount = 1;
    [Serialized("shadowCascadeCount")] private int _shadowCascadeCount = 1;
    [Serialized("shadowDistance")] private float _shadowDistance = 50f;
    [Serialized("mainLightShadowmapResolution")] private int _mainLightShadowmapResolution = 1024;

    /// <summary>Size of the 3D image relative to the window, 0.1 to 2 (1: window pixels; below 1 is upscaled bilinearly).</summary>
    public float RenderScale
    {
        get => _renderScale;
        set
        {
            if (!(value >= 0.1f && value <= 2f)) throw new ArgumentOutOfRangeException(nameof(value), $"Render scale {value} is outside 0.1 to 2.");
            _renderScale = value;
        }
    }

    /// <summary>Multisample anti-aliasing samples per pixel: 1 (off), 2, 4 or 8.</summary>
    public int MsaaSampleCount
    {
        get => _msaaSampleCount;
        set
        {
            if (value is not (1 or 2 or 4 or 8)) throw new ArgumentOutOfRangeException(nameof(value), $"MSAA sample count {value} is not 1, 2, 4 or 8.");
            _msaaSampleCount = value;
        }
    }

    /// <summary>Shadow cascades of the main light, 0 (no shadows) to 4.</summary>
    public int ShadowCascadeCount
    {
        get => _shadowCascadeCount;
        set
        {
            if (value is < 0 or > 4) throw new ArgumentOutOfRangeException(nameof(value), $"Shadow cascade count {value} is outside 0 to 4.");
            _shadowCascadeCount = value;
        }
    }

    /// <summary>Distance from the camera in world units up to which shadows are drawn (more than 0).</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Shadow distance {value} must be a positive finite number of world units.");
            _shadowDistance = value;
        }
    }

    /// <summary>Side of the main light's shadow map in pixels: a power of two from 256 to 8192.</summary>
    public int MainLightShadowmapResolution
    {
        get => _mainLightShadowmapResolution;
        set
        {
            if (value < 256 || value > 8192 || (value & (value - 1)) != 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"Shadow map resolution {value} is not a power of two from 256 to 8192.");
            _mainLightShadowmapResolution = value;
        }
    }

    /// <summary>
    /// Pixels of the 3D image for a window of <paramref name="width"/> × <paramref name="height"/> (each at least 1).
    /// A scale outside 0.1–2 that came in through a document (which sets the field directly) is clamped; NaN counts as 1.
    /// </summary>
    public (int Width, int Height) ScaledSize(int width, int height)
    {
        float scale = float.IsNaN(_renderScale) ? 1f : Math.Clamp(_renderScale, 0.1f, 2f);
        return (Math.Max(1, (int)MathF.Ceiling(width * scale - 1e-4f)), Math.Max(1, (int)MathF.Ceiling(height * scale - 1e-4f)));
    }
}
