namespace Engine;

/// <summary>
/// Per-renderer overrides of material colour properties ("_BaseColor", "_EmissionColor") that leave the shared
/// material untouched. <see cref="MeshRenderer.SetPropertyBlock"/> copies the block, so one block can be filled and
/// applied to many renderers.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private Color? _baseColor;
    private Color? _emissionColor;

    public bool IsEmpty => _baseColor == null && _emissionColor == null;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case Material.BaseColorProperty: _baseColor = value; break;
            case Material.EmissionColorProperty: _emissionColor = value; break;
            default: throw new ArgumentException($"No colour property '{property}'.", nameof(property));
        }
    }

    /// <summary>The override, or null when the block does not set it.</summary>
    public Color? GetColor(string property) => property switch
    {
        Material.BaseColorProperty => _baseColor,
        Material.EmissionColorProperty => _emissionColor,
        _ => null,
    };

    public bool HasColor(string property) => GetColor(property) != null;

    public void Clear()
    {
        _baseColor = null;
        _emissionColor = null;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _baseColor = other._baseColor;
        _emissionColor = other._emissionColor;
    }
}
