using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets how many screen pixels one unit of its root canvas covers. With <see cref="ScaleMode.ScaleWithScreenSize"/>
/// the factor is (screen width ÷ reference width)^(1 − m) × (screen height ÷ reference height)^m for
/// m = <see cref="MatchWidthOrHeight"/> clamped to [0, 1]: 0 keeps the reference width across the screen, 1 keeps the
/// reference height; with <see cref="ScreenMatchMode.Expand"/> it is the smaller of the two ratios, so the whole
/// reference area fits on any screen. Read by the canvas on its object each layout pass, so changes apply from the
/// next one.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [Serialized("uiScaleMode")] private ScaleMode _scaleMode = ScaleMode.ScaleWithScreenSize;
    [Serialized("scaleFactor")] private float _scaleFactor = 1f;
    [Serialized("referenceResolution")] private Vector2 _referenceResolution = new(1080f, 1920f);
    [Serialized("screenMatchMode")] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Serialized("matchWidthOrHeight")] private float _matchWidthOrHeight;
    [Serialized("referencePixelsPerUnit")] private float _referencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>; must be positive.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas scale factor must be positive.");
            _scaleFactor = value;
        }
    }

    /// <summary>The screen size, in pixels, the layout was designed for; both sides must be positive.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
            _referenceResolution = value;
        }
    }

    /// <summary>How a screen of another shape than the reference is met (see <see cref="ScreenMatchMode"/>).</summary>
    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set => _screenMatchMode = value;
    }

    /// <summary>0 matches the screen's width to the reference width, 1 its height, values between blend (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = value;
    }

    /// <summary>Sprite pixels per canvas unit that a sprite's own pixels-per-unit is compared with for native sizes.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Reference pixels per unit must be positive.");
            _referencePixelsPerUnit = value;
        }
    }

    /// <summary>The factor for a screen of the given size in pixels (sizes below 1 count as 1; bad settings as no scaling).</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (_scaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor > 0f ? _scaleFactor : 1f;
        if (!(_referenceResolution.X > 0f && _referenceResolution.Y > 0f)) return 1f;
        float logWidth = MathF.Log2(Math.Max(1, screenWidth) / _referenceResolution.X);
        float logHeight = MathF.Log2(Math.Max(1, screenHeight) / _referenceResolution.Y);
        if (_screenMatchMode == ScreenMatchMode.Expand) return MathF.Pow(2f, MathF.Min(logWidth, logHeight));
        float m = Math.Clamp(_matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * m);
    }
}
