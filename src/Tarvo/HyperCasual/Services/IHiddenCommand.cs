namespace Tarvo.HyperCasual;

/// <summary>The hidden gesture detector as the system service sees it: the action run when the gesture matches.</summary>
public interface IHiddenCommand
{
    Action? OnMatch { get; set; }
}
