using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// The level-complete banner: <c>main</c> pops in to full size while a burst image (<c>back</c>) behind it grows to
/// <c>backMaxScale</c> and fades out. The approach to the targets is exponential per second, so the animation looks
/// the same at any frame rate. It hides itself on its first frame; the owning screen calls <see cref="Show"/>.
/// With <c>autoUpdate</c> (the default) it steps itself every frame with the scaled frame time, otherwise the owner
/// calls <see cref="ManualUpdate"/>. Main thread only.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    [Serialized] private bool autoUpdate = true;
    [Serialized] private bool animationEnabled = true;
    [Serialized] private float mainScaleSpeed = 16f;
    [Serialized] private float backScaleSpeed = 12f;
    [Serialized] private float backMaxScale = 1.2f;
    [Serialized] private float backAlphaDecaySpeed = 4f;
    [Serialized] private Image? back;
    [Serialized("main")] private Image? mainImage;

    /// <summary>Step itself each frame with the scaled frame time; when false the owner calls <see cref="ManualUpdate"/>.</summary>
    public bool AutoUpdate
    {
        get => autoUpdate;
        set => autoUpdate = value;
    }

    public bool AnimationEnabled => animationEnabled;

    /// <summary>The burst behind the banner.</summary>
    public Image? Back
    {
        get => back;
        set => back = value;
    }

    /// <summary>The banner.</summary>
    public Image? Main
    {
        get => mainImage;
        set => mainImage = value;
    }

    /// <summary>Whether the banner is showing.</summary>
    public bool Visible => mainImage.Exists() && mainImage!.Enabled;

    /// <summary>Shows the banner: from scale 0 with the burst when animated, else at full size at once without the burst.</summary>
    public void Show()
    {
        if (!mainImage.Exists() || !back.Exists())
        {
            Log.Warning($"LevelComplete '{Name}': main or back image is not set; Show() is ignored.");
            return;
        }
        mainImage!.Enabled = true;
        mainImage.Color = Color.White;
        back!.Color = Color.White;
        if (animationEnabled)
        {
            mainImage.Transform.LocalScale = Vector3.Zero;
            back.Transform.LocalScale = Vector3.Zero;
            back.Enabled = true;
        }
        else
        {
            back.Enabled = false;
            mainImage.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Hides banner and burst.</summary>
    public void Hide()
    {
        if (mainImage.Exists()) mainImage!.Enabled = false;
        if (back.Exists()) back!.Enabled = false;
    }

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    /// <summary>Advances the pop-in by <paramref name="deltaTime"/> seconds; nothing while hidden or not animated.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (!animationEnabled || !mainImage.Exists() || !mainImage!.Enabled) return;
        float s = mainImage.Transform.LocalScale.X;
        s += (1f - s) * (1f - MathF.Exp(-mainScaleSpeed * deltaTime));
        mainImage.Transform.LocalScale = new Vector3(s);

        if (!back.Exists()) return;
        float b = back!.Transform.LocalScale.X;
        b += (backMaxScale - b) * (1f - MathF.Exp(-backScaleSpeed * deltaTime));
        back.Transform.LocalScale = new Vector3(b);
        float a = back.Color.A;
        a -= a * (1f - MathF.Exp(-backAlphaDecaySpeed * deltaTime));
        back.Color = Color.White.WithAlpha(a);
    }

    protected override void Start() => Hide();

    protected override void Update()
    {
        if (autoUpdate) ManualUpdate(Time.DeltaTime);
    }
}
