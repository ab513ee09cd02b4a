/*
 * Reads a file the resource store has already found whole into a text or byte asset; I/O errors
 * pass up to the store, which logs them.
 */
namespace Engine;

/// <summary>Loaders for plain text and byte assets.</summary>
internal static class BuiltInLoaders
{
    public sealed class Text : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = [".txt", ".json", ".md", ".csv", ".xml", ".yaml"];

        /// <summary>
        /// True for TextAsset and its base types, so a request for Asset matches too, but one for
        /// string does not.
        /// </summary>
        public bool CanLoad(Type requested) => requested.IsAssignableFrom(typeof(TextAsset));

        public object Load(ResourceStore store, string resourcePath, string filePath, Type requested) => new TextAsset(File.ReadAllText(filePath));
    }

    public sealed class Bytes : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = [".bytes", ".vox", ".bin"];

        public bool CanLoad(Type requested) => requested.IsAssignableFrom(typeof(BytesAsset));

        public object Load(ResourceStore store, string resourcePath, string filePath, Type requested) => new BytesAsset(File.ReadAllBytes(filePath));
    }
}
