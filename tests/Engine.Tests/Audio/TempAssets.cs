/*
 * Gives a test its own uniquely named folder under the system's temporary path, fills it with WAV
 * or raw files on request, and deletes it with everything inside on Dispose.
 */
namespace Engine.Tests.Audio;

/// <summary>A throw-away assets folder for resource-store tests.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "moltgrip-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public void WriteWav(string resourcePath, AudioClip clip)
    {
        string file = Path.Combine(Root, resourcePath + ".wav");
        // A resource path may name a subfolder, as "Sounds/beep" does, and that folder must exist
        // before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        WavWriter.WriteFile(file, clip);
    }

    public void WriteBytes(string relativeFile, byte[] bytes)
    {
        string file = Path.Combine(Root, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
