namespace Engine;

/// <summary>Reads one kind of asset from a file of the resource store.</summary>
public interface IAssetLoader
{
    /// <summary>File extensions tried in order, with the dot (".txt").</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>Whether this loader produces something assignable to <paramref name="requested"/>.</summary>
    bool CanLoad(Type requested);

    /// <summary>
    /// Reads the asset. Throws <see cref="AssetLoadException"/> (naming the file and what is wrong) for a file that
    /// exists but is malformed.
    /// </summary>
    object Load(ResourceStore store, string resourcePath, string filePath, Type requested);
}
