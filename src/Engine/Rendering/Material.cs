namespace Engine;

/// <summary>
/// How a renderer shades its mesh: a main (base) colour multiplied with the vertex colours, an emission colour added
/// on top, and a shader name the backend maps to its programs ("Lit" by default; "Unlit" ignores lighting).
/// Shared between renderers; per-renderer changes go through a <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material : Asset
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";

    public Material() { }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
    }

    public string Shader { get; set; } = "Lit";

    /// <summary>The "_BaseColor" property.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The "_EmissionColor" property (black: no emission).</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case BaseColorProperty: Color = value; break;
            case EmissionColorProperty: EmissionColor = value; break;
            default: throw new ArgumentException($"Material has no colour property '{property}'.", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        BaseColorProperty => Color,
        EmissionColorProperty => EmissionColor,
        _ => throw new ArgumentException($"Material has no colour property '{property}'.", nameof(property)),
    };
}
