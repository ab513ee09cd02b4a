namespace Engine.Tests.Documents;

/// <summary>A temporary assets folder with a headless host reading from it; logged errors are collected.</summary>
public sealed class AssetsFolder : IDisposable
{
    public AssetsFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "moltgrip-docs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = TestHost.Create(assetsRoot: Root);
        Host.Log.MessageReceived += m =>
        {
            if (m.Type >= LogType.Error) Errors.Add(m.Text);
        };
    }

    public string Root { get; }

    public EngineHost Host { get; }

    public List<string> Errors { get; } = new();

    /// <summary>Writes a file under the assets folder; single quotes in <paramref name="json"/> become double quotes.</summary>
    public AssetsFolder Write(string relativePath, string json)
    {
        string file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.Replace('\'', '"'));
        return this;
    }

    public T? Load<T>(string path) where T : class => Host.Resources.Load<T>(path);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
