namespace Tarvo.HyperCasual;

/// <summary>
/// The debug menu as the system service drives it: started once with the service, shown on request, stepped while
/// visible, and fed the full-screen pointer state so it can show what the input sees.
/// </summary>
/// <remarks>Main thread only. The component implementing it sits on the root of the debug menu template.</remarks>
public interface IDebugMenu
{
    bool Visible { get; }

    void ManualStart(SystemService systemService);

    void Show();

    void ManualUpdate();

    /// <summary>Receives the full-screen input handler of the game.</summary>
    void UpdateInputState(object inputHandler);
}
