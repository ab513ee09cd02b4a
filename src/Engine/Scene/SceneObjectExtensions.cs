namespace Engine;

/// <summary>Null-and-destroyed checks for scene references.</summary>
public static class SceneObjectExtensions
{
    /// <summary>True when the object is set and not destroyed.</summary>
    public static bool Exists(this SceneObject? obj) => obj is { IsDestroyed: false };

    /// <summary>True when the component is set and neither it nor its object is destroyed.</summary>
    public static bool Exists(this Component? component) => component is { IsDestroyed: false } && component.IsAttached && !component.SceneObject.IsDestroyed;
}
