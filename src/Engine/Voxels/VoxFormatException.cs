namespace Engine.Voxels;

/// <summary>
/// Thrown by <see cref="VoxReader"/> for bytes that are not a well-formed VOX file. <see cref="Chunk"/> names the
/// chunk being read ("header" for the file header) and <see cref="Offset"/> is the byte offset in the input where
/// that chunk (or the header) starts; the message says what is wrong.
/// </summary>
public sealed class VoxFormatException : Exception
{
    public VoxFormatException(string chunk, long offset, string problem)
        : base($"VOX {chunk} at byte {offset}: {problem}")
    {
        Chunk = chunk;
        Offset = offset;
    }

    public string Chunk { get; }

    public long Offset { get; }
}
