namespace Engine;

/// <summary>
/// Base of everything the resource store hands out (text, bytes, templates' assets, settings, clips, meshes,
/// materials). Assets are shared, never copied: an instantiated template refers to the same asset objects.
/// </summary>
public abstract class Asset
{
    /// <summary>Display name; for loaded assets the last segment of <see cref="ResourcePath"/>.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The resource path it was loaded from (without extension), or null for assets made in code.</summary>
    public string? ResourcePath { get; internal set; }

    public override string ToString() => $"{GetType().Name}({ResourcePath ?? Name})";
}
