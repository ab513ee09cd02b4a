namespace Tarvo.HyperCasual;

/// <summary>A developer action the application around the game offers in the debug menu: the button's label and what it runs (main thread).</summary>
public sealed record DebugAction(string Label, Action Run);
