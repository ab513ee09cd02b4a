namespace Engine;

/// <summary>One message of the engine log: its text as written (colour mark-up included), a stack trace (may be empty) and its type.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogType Type);
