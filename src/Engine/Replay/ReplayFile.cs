using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Replay;

/// <summary>
/// Reads and writes replay files (layout in docs/replay-format.md): a magic word, the format version, the header as
/// JSON, the frames and checkpoints as a compressed stream of records, and a SHA-256 digest of all of it. A file is
/// saved whole to a temporary file beside it and renamed over the old one, so a crash never leaves half a replay.
/// </summary>
/// <remarks>
/// Reading checks the size, the magic word, the version and the digest before it parses anything, then every count
/// against a limit before it allocates, so a truncated, corrupted or hostile file ends in a
/// <see cref="ReplayFormatException"/> saying what is wrong, never in a crash, a hang or a huge allocation.
/// Thread-safe: no shared state.
/// </remarks>
public static partial class ReplayFile
{
    /// <summary>The first eight bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "MGREPLAY"u8;

    /// <summary>The file name extension replays are saved with.</summary>
    public const string Extension = ".mgreplay";

    /// <summary>Largest file read, in bytes (a minute of play is well under 100 KB).</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Largest header read, in bytes of JSON.</summary>
    public const int MaxHeaderBytes = 1 << 20;

    /// <summary>Largest record stream read once decompressed, in bytes.</summary>
    public const int MaxBodyBytes = 128 << 20;

    internal const int DigestBytes = 32;
    internal const int PrefixBytes = 8 + 2 + 4; // magic, format version, header length

    internal const byte FrameTag = 1;
    internal const byte CheckpointTag = 2;
    internal const byte ScreenTag = 3;
    internal const byte EndTag = 4;

    internal static readonly JsonSerializerOptions HeaderJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        WriteIndented = false,
    };

    /// <summary>The file's bytes for <paramref name="recording"/>.</summary>
    public static byte[] ToBytes(ReplayRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return Assemble(recording.Header.FormatVersion, JsonSerializer.SerializeToUtf8Bytes(recording.Header, HeaderJson), WriteBody(recording));
    }

    /// <summary>A file from its parts: the prefix, the header's JSON, the compressed body and the digest over them.</summary>
    internal static byte[] Assemble(int version, ReadOnlySpan<byte> header, ReadOnlySpan<byte> body)
    {
        var file = new byte[PrefixBytes + header.Length + 4 + body.Length + DigestBytes];
        var span = file.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], (ushort)version);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], header.Length);
        header.CopyTo(span[PrefixBytes..]);
        int at = PrefixBytes + header.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], body.Length);
        body.CopyTo(span[(at + 4)..]);
        SHA256.HashData(span[..^DigestBytes], span[^DigestBytes..]);
        return file;
    }

    /// <summary>
    /// Saves <paramref name="recording"/> at <paramref name="path"/>: written and flushed to "PATH.tmp", then renamed
    /// over PATH, so PATH always holds a whole replay (the last one saved). Folders are created. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    public static void Save(ReplayRecording recording, string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        byte[] bytes = ToBytes(recording);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder != null) Directory.CreateDirectory(folder);
        string tmp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Reads the replay at <paramref name="path"/>; a file that is not a readable replay throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayRecording Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException(Directory.Exists(path) ? "is a folder, not a replay file" : "the file does not exist");
            if (info.Length > MaxFileBytes) throw new ReplayFormatException($"the file is {info.Length} bytes, more than the {MaxFileBytes} a replay may have");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException("the file cannot be read: " + e.Message, e);
        }
        return FromBytes(bytes);
    }

    /// <summary>Reads a replay from its file bytes; throws <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static ReplayRecording FromBytes(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw new ReplayFormatException($"the file is {file.Length} bytes, more than the {MaxFileBytes} a replay may have");
        if (file.Length == 0) throw new ReplayFormatException("the file is empty");
        int magicBytes = Math.Min(file.Length, Magic.Length);
        if (!file[..magicBytes].SequenceEqual(Magic[..magicBytes]))
            throw new ReplayFormatException("not a replay file (it does not start with \"MGREPLAY\")");
        if (file.Length < PrefixBytes) throw new ReplayFormatException($"truncated: {file.Length} bytes end inside the file's prefix");

        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version > ReplayHeader.CurrentFormatVersion)
            throw new ReplayFormatException($"format version {version} is newer than this build reads (up to {ReplayHeader.CurrentFormatVersion})");
        if (version < 1) throw new ReplayFormatException($"format version {version} does not exist");

        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(file[10..]);
        if (headerLength < 2 || headerLength > MaxHeaderBytes)
            throw new ReplayFormatException($"the header length {headerLength} is outside 2 to {MaxHeaderBytes} bytes");
        long bodyLengthAt = (long)PrefixBytes + headerLength;
        if (file.Length < bodyLengthAt + 4) throw new ReplayFormatException($"truncated: {file.Length} bytes end inside the header");
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[(int)bodyLengthAt..]);
        if (bodyLength < 0) throw new ReplayFormatException($"the body length {bodyLength} is negative");
        long digestAt = bodyLengthAt + 4 + bodyLength;
        if (file.Length < digestAt + DigestBytes) throw new ReplayFormatException($"truncated: {file.Length} bytes, the header and body call for {digestAt + DigestBytes}");
        if (file.Length > digestAt + DigestBytes) throw new ReplayFormatException($"{file.Length - digestAt - DigestBytes} stray bytes follow the end of the replay");

        Span<byte> digest = stackalloc byte[DigestBytes];
        SHA256.HashData(file[..(int)digestAt], digest);
        if (!digest.SequenceEqual(file[(int)digestAt..])) throw new ReplayFormatException("corrupted: the file's checksum does not match its contents");

        var header = ReadHeader(file.Slice(PrefixBytes, headerLength), version);
        var recording = new ReplayRecording(header);
        ReadBody(file.Slice((int)bodyLengthAt + 4, bodyLength), recording);
        return recording;
    }

    private static ReplayHeader ReadHeader(ReadOnlySpan<byte> json, int version)
    {
        ReplayHeader? header;
        try
        {
            header = JsonSerializer.Deserialize<ReplayHeader>(json, HeaderJson);
        }
        catch (JsonException e)
        {
            throw new ReplayFormatException("the header is not a replay header: " + e.Message, e);
        }
        if (header == null) throw new ReplayFormatException("the header is null");
        string? problem =
            header.FormatVersion != version ? $"the header says format version {header.FormatVersion}, the file {version}"
            : header.ScreenWidth is < 1 or > 16384 || header.ScreenHeight is < 1 or > 16384 ? $"the screen size {header.ScreenWidth} × {header.ScreenHeight} is outside 1 to 16384 pixels"
            : !(header.FixedDeltaTime > 0f) || float.IsInfinity(header.FixedDeltaTime) ? $"the fixed step {header.FixedDeltaTime} is not a positive number of seconds"
            : !double.IsFinite(header.ClockStart) || header.ClockStart < 0 ? $"the clock start {header.ClockStart} is not a time"
            : !float.IsFinite(header.ScreenDpi) || !double.IsFinite(header.ScreenRefreshRate) ? "the screen's dpi or refresh rate is not a number"
            : header.CheckpointInterval < 1 ? $"the checkpoint interval {header.CheckpointInterval} is below 1"
            : header.Prefs == null || header.Game == null || header.GameVersion == null || header.GameBuild == null ? "the header leaves out a required field"
            : header.Prefs.Values.Any(v => v == null) || header.Game.Values.Any(v => v == null) ? "the header has a record without a value"
            : null;
        if (problem != null) throw new ReplayFormatException(problem);
        return header;
    }
}
