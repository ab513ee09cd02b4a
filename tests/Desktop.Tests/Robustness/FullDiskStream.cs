namespace Moltgrip.Desktop.Tests.Robustness;

/// <summary>A writable stream on a disk that has just filled up: every write of bytes fails as the system's does (a flush with nothing to write succeeds).</summary>
internal sealed class FullDiskStream : MemoryStream
{
    public const string Message = "No space left on device : '/data/moltgrip.log'";

    public override void Write(byte[] buffer, int offset, int count) => throw new IOException(Message);

    public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException(Message);
}
