namespace Engine.Replay;

/// <summary>A replay file that cannot be read: truncated, corrupted, foreign, or of a newer format. The message says what is wrong.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }

    public ReplayFormatException(string message, Exception inner) : base(message, inner) { }
}
