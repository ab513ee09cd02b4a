namespace Engine;

/// <summary>Severity of a log message.</summary>
public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}
