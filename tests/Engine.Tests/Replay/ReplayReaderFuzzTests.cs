using System.IO.Compression;
using Engine.Replay;

namespace Engine.Tests.Replay;

/// <summary>
/// Mutated and cut replay files, read in their thousands: the reader either reads them or refuses them with a
/// <see cref="ReplayFormatException"/> — never another exception — and never allocates much beyond what the file
/// could hold. Most mutations sit behind a fresh digest (the body is changed, then compressed and signed again),
/// so they reach the record parser instead of stopping at the checksum.
/// </summary>
public class ReplayReaderFuzzTests
{
    /// <summary>Bytes one read may allocate: the sample's record stream is under 1 KB, so 8 MB is thousands of times it.</summary>
    private const long AllocationBound = 8 << 20;

    [Fact]
    public void Mutated_and_cut_files_are_read_or_refused_without_a_crash_or_a_huge_allocation()
    {
        var random = new System.Random(20261225);
        byte[] file = ReplayFile.ToBytes(ReplayFileTests.Sample());
        byte[] body = ReplayFile.Inflate(file.AsSpan(18 + BitConverter.ToInt32(file, 10), BitConverter.ToInt32(file, 14 + BitConverter.ToInt32(file, 10))));
        int refused = 0, read = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] candidate = (i % 3) switch
            {
                0 => ReplayFileTests.Reassemble(file, body: Deflate(Mutate(body, random))),
                1 => Mutate(file, random),
                _ => ReplayFileTests.Reassemble(file, body: Deflate(body[..random.Next(body.Length)])),
            };
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                ReplayFile.FromBytes(candidate);
                read++;
            }
            catch (ReplayFormatException)
            {
                refused++;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < AllocationBound, $"case {i} allocated {allocated} bytes");
        }
        // Both outcomes occur, or the mutations missed the parser.
        Assert.True(refused > 1000, $"only {refused} refused");
        Assert.True(read > 0, "no mutated file was readable");
    }

    private static byte[] Mutate(byte[] data, System.Random random)
    {
        var copy = (byte[])data.Clone();
        int changes = 1 + random.Next(4);
        for (int c = 0; c < changes; c++)
        {
            int at = random.Next(copy.Length);
            copy[at] = random.Next(3) switch
            {
                0 => (byte)random.Next(256),
                1 => (byte)(copy[at] ^ (1 << random.Next(8))),
                _ => 0xFF,
            };
        }
        return copy;
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(data);
        return output.ToArray();
    }
}
