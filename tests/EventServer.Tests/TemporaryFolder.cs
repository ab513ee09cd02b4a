namespace EventServer.Tests;

/// <summary>A new folder under the temporary folder for one test's files, removed on dispose.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public string Path { get; } = LoopbackEventServer.NewFolder();

    public void Dispose() => LoopbackEventServer.DeleteFolder(Path);
}
