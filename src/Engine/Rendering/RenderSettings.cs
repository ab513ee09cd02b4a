namespace Engine;

/// <summary>Static access to the current host's <see cref="RenderSettingsState"/> (ambient light, active pipeline settings).</summary>
public static class RenderSettings
{
    /// <summary>The current host's state, created on first use.</summary>
    public static RenderSettingsState State => EngineHost.RequireCurrent().GetOrAddSystem<RenderSettingsState>();

    public static Color AmbientColor
    {
        get => State.AmbientColor;
        set => State.AmbientColor = value;
    }

    /// <summary>The active render pipeline settings (see <see cref="RenderSettingsState.Pipeline"/>).</summary>
    public static RenderPipelineSettings Pipeline
    {
        get => State.Pipeline;
        set => State.Pipeline = value;
    }
}
