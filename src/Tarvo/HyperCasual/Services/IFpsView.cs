namespace Tarvo.HyperCasual;

/// <summary>The frame-time overlay as the system service drives it.</summary>
/// <remarks>Main thread only. The component implementing it sits on the root of the "Tarvo/Prefabs/FpsView" template.</remarks>
public interface IFpsView
{
    /// <summary>True while the overlay's text is drawn.</summary>
    bool TextEnabled { get; }

    void Show(SystemService systemService);

    void Hide();
}
