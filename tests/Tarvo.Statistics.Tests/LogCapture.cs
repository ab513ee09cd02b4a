namespace Tarvo.Statistics.Tests;

/// <summary>Captures the library's log lines for the lifetime of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(StatisticsLogLevel Level, string Text)> Lines = new();

    public LogCapture() => StatisticsLog.Handler = (level, text) => Lines.Add((level, text));

    public void Dispose() => StatisticsLog.Handler = null;

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
}
