namespace Engine;

/// <summary>An asset exists but cannot be read; the message names the file, where in it, and what is wrong.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string message)
        : base(message)
    {
    }

    public AssetLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
