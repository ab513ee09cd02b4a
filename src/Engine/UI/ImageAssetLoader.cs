using StbImageSharp;

namespace Engine.UI;

/// <summary>
/// Reads PNG files of the resource store as <see cref="Texture"/>s, and as <see cref="Sprite"/>s over the whole
/// image. A sprite load shares the texture that a texture load of the same path gives. A file that is not a
/// readable PNG fails with the file and the reason.
/// </summary>
internal sealed class ImageAssetLoader : IAssetLoader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public IReadOnlyList<string> Extensions { get; } = [".png"];

    public bool CanLoad(Type requested) => requested == typeof(Sprite) || requested.IsAssignableFrom(typeof(Texture));

    public object Load(ResourceStore store, string resourcePath, string filePath, Type requested)
    {
        if (requested == typeof(Sprite))
        {
            var texture = store.Load<Texture>(resourcePath)
                ?? throw new AssetLoadException($"{filePath}: cannot make a sprite, the image did not load.");
            return new Sprite(texture);
        }
        return Decode(File.ReadAllBytes(filePath), filePath);
    }

    /// <summary>Decodes PNG bytes to an RGBA texture; <paramref name="source"/> names the file in errors.</summary>
    internal static Texture Decode(byte[] bytes, string source)
    {
        if (bytes.Length < PngSignature.Length || !bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            throw new AssetLoadException($"{source}: not a PNG file (the signature is missing).");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetLoadException($"{source}: the PNG image cannot be decoded: {e.Message}", e);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
            throw new AssetLoadException($"{source}: the PNG image has no pixels.");
        return new Texture(image.Width, image.Height, image.Data);
    }
}
