namespace Engine;

/// <summary>
/// Marks a non-public field as part of its component's document form: the document loader fills it and
/// <see cref="Scene.Instantiate(SceneObject, Transform?, bool)"/> copies it. Public instance fields are serialized
/// without it. A document names the field by its declared name, or by <see cref="Name"/> when given.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
    public SerializedAttribute() { }

    public SerializedAttribute(string name) => Name = name;

    /// <summary>The field's name in documents; null means its declared name.</summary>
    public string? Name { get; }
}
