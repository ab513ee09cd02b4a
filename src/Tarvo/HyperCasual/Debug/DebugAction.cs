namespace Tarvo.HyperCasual;

/// <summary>A developer action the application around the game offers in the debug menu: the button's label and what it runs (main thread).</summary>
public sealed record DebugAction(string Label, Action Run)
{
    /// <summary>What the menu says after the action ran (where a file went, say); null, or a null answer, says nothing.</summary>
    public Func<string?>? Notice { get; init; }
}
