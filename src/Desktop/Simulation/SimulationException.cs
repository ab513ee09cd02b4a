namespace Moltgrip.Desktop.Simulation;

/// <summary>A <c>simulate</c> command that cannot run as asked (missing assets, unknown table, range outside the table); the message is for the user.</summary>
public sealed class SimulationException(string message) : Exception(message);
