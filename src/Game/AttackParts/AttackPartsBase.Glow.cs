using Engine;
using Engine.Tweening;

public partial class AttackPartsBase
{
    private const string BaseColorProperty = "_BaseColor";
    private const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Base colour of the glow renderers at glow 0.</summary>
    [Serialized] private Color _baseColorBeforeGlow = Color.White;

    /// <summary>Base colour of the glow renderers at glow 1.</summary>
    [Serialized] private Color _baseColorAfterGlow = Color.White;

    /// <summary>Emission colour at glow 1; it scales linearly with the glow, without a ceiling.</summary>
    [Serialized] private Color _maxEmissionColor = Color.Black;

    /// <summary>Renderers that glow while the part aims; may be empty.</summary>
    [Serialized] private MeshRenderer?[]? _glowRenderers = null;

    // One scratch block reused for every renderer: each renderer's own block is read into it, changed and written
    // back, so the shared materials are never touched and nothing is allocated per glow update.
    private MaterialPropertyBlock? _mpb;

    private bool HasGlowRenderers => _glowRenderers is { Length: > 0 };

    /// <summary>
    /// Sets the glow of every glow renderer through its property block: the base colour runs from the before-glow to
    /// the after-glow colour as <paramref name="intensity"/> goes from 0 to 1 (clamped), and the emission is the
    /// maximum emission × <paramref name="intensity"/> (not clamped), all four components.
    /// </summary>
    internal void SetGlowIntensity(float intensity)
    {
        _mpb ??= new MaterialPropertyBlock();
        if (!HasGlowRenderers) return;
        float k = Math.Clamp(intensity, 0f, 1f);
        var before = _baseColorBeforeGlow;
        var after = _baseColorAfterGlow;
        var baseColor = new Color(
            before.R + (after.R - before.R) * k,
            before.G + (after.G - before.G) * k,
            before.B + (after.B - before.B) * k,
            before.A + (after.A - before.A) * k);
        var emission = _maxEmissionColor * intensity;
        foreach (var renderer in _glowRenderers!)
        {
            if (renderer == null || renderer.IsDestroyed) continue;
            renderer.GetPropertyBlock(_mpb);
            _mpb.SetColor(BaseColorProperty, baseColor);
            _mpb.SetColor(EmissionColorProperty, emission);
            renderer.SetPropertyBlock(_mpb);
        }
    }

    /// <summary>
    /// Makes the glow follow the aim: while <see cref="aimSequence"/> exists, each of its updates sets the glow to its
    /// elapsed fraction, so the glow rises with the wind-up and keeps its last value when the aim ends or is cut short.
    /// </summary>
    protected void BindGlowToAimSequence()
    {
        if (!HasGlowRenderers || aimSequence == null) return;
        aimSequence.OnUpdate(() =>
        {
            if (aimSequence != null) SetGlowIntensity(aimSequence.ElapsedPercentage);
        });
    }

    /// <summary>Puts the glow out (with the aim motion on), at the start of every retract.</summary>
    protected void ResetGlow()
    {
        if (AimMotion && HasGlowRenderers) SetGlowIntensity(0f);
    }
}
