namespace Engine;

/// <summary>
/// Per-host rendering state that is not part of any one object: the ambient light and the active
/// <see cref="RenderPipelineSettings"/>. Reached through the static <see cref="RenderSettings"/> facade, which adds
/// it to the current host on first use. Main thread only.
/// </summary>
public sealed class RenderSettingsState : EngineSystem
{
    private RenderPipelineSettings _pipeline = new() { Name = "Default" };

    /// <summary>Light added to every lit surface regardless of direction (linear colour).</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);

    /// <summary>The active pipeline settings; never null. Assigning raises <see cref="PipelineChanged"/>.</summary>
    public RenderPipelineSettings Pipeline
    {
        get => _pipeline;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _pipeline)) return;
            _pipeline = value;
            PipelineChanged?.Invoke(value);
        }
    }

    /// <summary>Raised after another settings object became active.</summary>
    public event Action<RenderPipelineSettings>? PipelineChanged;
}
