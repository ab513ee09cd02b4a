namespace Engine;

/// <summary>
/// The scene's directional light: parallel rays travelling along its object's forward axis, with a colour and an
/// intensity (a multiplier of the colour). One light is drawn: the first active and enabled one found from the scene's
/// roots (<see cref="Main"/>); further lights are ignored. Scene-wide ambient light is
/// <see cref="RenderSettings.AmbientColor"/>.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>Colour of the light (linear multiplier of surface colours).</summary>
    [Serialized("color")] public Color Color = Color.White;

    /// <summary>Multiplier of <see cref="Color"/>; 0 switches the light off.</summary>
    [Serialized("intensity")] public float Intensity = 1f;

    /// <summary>Whether the light casts shadows (when the renderer draws a shadow map).</summary>
    [Serialized("shadows")] public bool Shadows = true;

    /// <summary>Direction the light travels in world space (unit length).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>Colour times intensity, as the shader receives it.</summary>
    public Color Radiance => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);

    /// <summary>The light the renderer uses in the current scene, or null.</summary>
    public static Light? Main => Scene.Current is { } scene ? FindMain(scene) : null;

    /// <summary>The first active and enabled light of <paramref name="scene"/>, depth first from the roots, or null.</summary>
    public static Light? FindMain(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i].Transform);
            if (found != null) return found;
        }
        return null;
    }

    private static Light? FindIn(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        if (obj.GetComponent<Light>() is { Enabled: true } light) return light;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i]);
            if (found != null) return found;
        }
        return null;
    }
}
