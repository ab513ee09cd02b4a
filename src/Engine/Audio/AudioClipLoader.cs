namespace Engine;

/// <summary>Loads ".wav" files of the resource store as <see cref="AudioClip"/>s.</summary>
internal sealed class AudioClipLoader : IAssetLoader
{
    public IReadOnlyList<string> Extensions { get; } = [".wav"];

    public bool CanLoad(Type requested) => requested.IsAssignableFrom(typeof(AudioClip));

    public object Load(ResourceStore store, string resourcePath, string filePath, Type requested) =>
        WavReader.ReadFile(filePath, Path.GetFileNameWithoutExtension(filePath));
}
