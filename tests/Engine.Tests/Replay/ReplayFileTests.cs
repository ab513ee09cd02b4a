/*
 * Checks the replay file format by writing one sample recording to bytes and reading it back, then
 * by damaging those bytes and expecting a refusal with a fitting message. Damage comes in two
 * kinds: plain cuts and flips keep the old digest, while Reassemble signs the changed parts again
 * so that a check behind the digest has to answer. Sample and Reassemble also feed the replay fuzz
 * test, so changing either one changes the cases there.
 */
using System.Numerics;
using System.Text;
using Engine.Replay;

namespace Engine.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>A small recording with every kind of event, a screen change, repeated names and a negative count.</summary>
    internal static ReplayRecording Sample()
    {
        // The numbers are non-zero, so a field that came back as zero would fail the round trip.
        // The "save" value holds quotes, which must survive being stored inside a JSON header.
        var recording = new ReplayRecording(new ReplayHeader
        {
            GameVersion = "1.0.0",
            GameBuild = "1.0.0+abc",
            Seed = -7,
            ScreenWidth = 540,
            ScreenHeight = 960,
            ScreenDpi = 160,
            ScreenRefreshRate = 59.94,
            ClockStart = 0.25,
            FixedDeltaTime = 0.02f,
            CheckpointInterval = 2,
            Prefs = new(StringComparer.Ordinal) { ["save"] = "{\"levelIndex\":3}" },
            Game = new(StringComparer.Ordinal) { ["table"] = "04", ["levelIndex"] = "3" },
        });
        // Sixtieths of a second have no exact binary form, so a clock that was rounded or stored
        // as a float would not come back with the same bits.
        recording.Frames.Add(new ReplayFrame(0.25 + 1 / 60.0, [
            InputEvent.Pointer(InputEventKind.PointerDown, 0, new Vector2(270.5f, 384)),
            InputEvent.OfKey(InputEventKind.KeyDown, Key.Space),
            InputEvent.Of(InputEventKind.FocusLost),
        ]));
        recording.Frames.Add(new ReplayFrame(0.25 + 2 / 60.0, [
            InputEvent.Pointer(InputEventKind.PointerMove, 0, new Vector2(-3, 1e-7f)),
            InputEvent.Pointer(InputEventKind.PointerCancel, 3, default),
            InputEvent.OfKey(InputEventKind.KeyUp, Key.KpSubtract),
            InputEvent.Of(InputEventKind.Paused),
        ]));
        // A checkpoint carries the number of frames recorded before it: 2 here and 4 below, in
        // step with CheckpointInterval = 2. The rotation has unit length, since 0.36 + 0.64 = 1.
        recording.Checkpoints.Add(new StateSnapshot(2,
            [new BodyPose("Level/Player/Body", new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f)), new BodyPose("Level/Enemy", Vector3.One, Quaternion.Identity)],
            [new StateCount("Level/Player/Body", "voxels", 412), new StateCount("level", "index", -1)]));
        // Repeats the clock of the frame before, so a time step of zero has to survive, and is the
        // one frame with screen facts.
        recording.Frames.Add(new ReplayFrame(0.25 + 2 / 60.0, [InputEvent.Pointer(InputEventKind.HoverMove, 0, new Vector2(5, 6)), InputEvent.Pointer(InputEventKind.PointerUp, 0, default),
            InputEvent.Of(InputEventKind.FocusGained), InputEvent.Of(InputEventKind.Resumed)], new ScreenFacts(720, 1280, 320, 120)));
        recording.Frames.Add(new ReplayFrame(1.5, []));
        // NaN is unequal to itself under ==, so the round trip passes only if
        // StateChecksum.Compare does not report NaN against NaN as a difference.
        recording.Checkpoints.Add(new StateSnapshot(4, [new BodyPose("Level/Enemy", new Vector3(float.NaN, -0f, 1e30f), Quaternion.Identity)],
            [new StateCount("Level/Player/Body", "voxels", 400)]));
        return recording;
    }

    [Fact]
    public void A_recording_reads_back_exactly_as_written()
    {
        var written = Sample();
        var read = ReplayFile.FromBytes(ReplayFile.ToBytes(written));

        // Dictionaries compare by reference, so the two read ones are put into the expected header
        // first. The remaining fields are then compared in one go, and the dictionaries by content
        // below.
        Assert.Equal(written.Header with { Prefs = read.Header.Prefs, Game = read.Header.Game }, read.Header);
        Assert.Equal(written.Header.Prefs, read.Header.Prefs);
        Assert.Equal(written.Header.Game, read.Header.Game);
        Assert.Equal(written.Frames.Count, read.Frames.Count);
        for (int i = 0; i < written.Frames.Count; i++)
        {
            // Clock readings come back bit for bit, not merely close.
            Assert.Equal(BitConverter.DoubleToInt64Bits(written.Frames[i].Clock), BitConverter.DoubleToInt64Bits(read.Frames[i].Clock));
            Assert.Equal(written.Frames[i].Events, read.Frames[i].Events);
            // Covers both forms: a null Screen on frames without a change, and the new facts on
            // the third frame.
            Assert.Equal(written.Frames[i].Screen, read.Frames[i].Screen);
        }
        Assert.Equal(written.Checkpoints.Count, read.Checkpoints.Count);
        for (int i = 0; i < written.Checkpoints.Count; i++)
        {
            Assert.Equal(written.Checkpoints[i].Frame, read.Checkpoints[i].Frame);
            // Compare returns null when it finds no difference. Frame and Counts have assertions
            // of their own, so a mismatch there is reported directly.
            Assert.Null(StateChecksum.Compare(written.Checkpoints[i], read.Checkpoints[i]));
            Assert.Equal(written.Checkpoints[i].Counts, read.Checkpoints[i].Counts);
        }
        // The length is the last clock minus ClockStart: 1.5 - 0.25 = 1.25.
        Assert.Equal(1.25, read.Seconds, 12);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // The GUID keeps runs that happen at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "moltgrip-replay-save-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "sub", "a.mgreplay");
        try
        {
            // An existing target makes Save replace a file and not just create one.
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(dir, "sub")).FullName, "a.mgreplay"), "an older, shorter file");
            ReplayFile.Save(Sample(), path);
            Assert.Equal(4, ReplayFile.Load(path).Frames.Count);
            // Lists the target's own folder, so a temporary file left beside the target would show
            // up as a second name.
            Assert.Equal(["a.mgreplay"], Directory.GetFiles(Path.Combine(dir, "sub")).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives a case name, a function that spoils a good file, and a fragment the error
    /// must contain. The order of the reader's checks matters: a row must pass the checks before
    /// the one it aims at. For example, the header without a screen still sets fixedDeltaTime, so
    /// that the screen size is what gets refused. The offsets rely on the layout Reassemble uses:
    /// the header length sits at bytes 10 to 13, so a cut at 11 splits it, and byte 20 lies inside
    /// the header, which starts at 14.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "the file is empty" },
        { "a prefix of the magic word only", f => f[..5], "truncated" },
        { "foreign", _ => Encoding.UTF8.GetBytes("PK\u0003\u0004 a zip file, say"), "not a replay file" },
        { "cut in the prefix", f => f[..11], "truncated" },
        { "cut in the header", f => f[..40], "truncated" },
        { "cut in the body", f => f[..^40], "truncated" },
        { "one byte short", f => f[..^1], "truncated" },
        { "one byte more", f => [.. f, 0], "stray bytes" },
        { "a byte of the body flipped", f => Flip(f, f.Length - 45), "checksum does not match" },
        { "a byte of the header flipped", f => Flip(f, 20), "checksum does not match" },
        { "a newer format", f => Reassemble(f, version: 2), "format version 2 is newer" },
        { "format version 0", f => Reassemble(f, version: 0), "format version 0" },
        { "a header that is not JSON", f => Reassemble(f, header: "{not json"u8.ToArray()), "not a replay header" },
        { "a header with a foreign field", f => Reassemble(f, header: "{\"formatVersion\":1,\"pirate\":true}"u8.ToArray()), "not a replay header" },
        { "a header without a screen", f => Reassemble(f, header: "{\"formatVersion\":1,\"fixedDeltaTime\":0.02}"u8.ToArray()), "screen size 0" },
        { "a body that is not compressed", f => Reassemble(f, body: [1, 2, 3, 4, 5, 6, 7, 8]), "cannot be decompressed" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_saying_what_is_wrong(string what, Func<byte[], byte[]> spoil, string message)
    {
        var file = spoil(ReplayFile.ToBytes(Sample()));
        // Assert.Throws wants this exact type, so another exception escaping from the reader fails
        // the case.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.FromBytes(file));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: \"{e.Message}\" does not say \"{message}\"");
    }

    [Fact]
    public void A_missing_file_is_refused_as_such()
    {
        // Load has to turn the missing file into the same exception type as a malformed one, so
        // callers can catch one type.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".mgreplay")));
        Assert.Equal("the file does not exist", e.Message);
    }

    /// <summary>
    /// Works on a copy and inverts one bit, so the result is certain to differ from the input in
    /// exactly one byte.
    /// </summary>
    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>The file rebuilt with a part replaced and a fresh digest, so the check behind the digest is what answers.</summary>
    internal static byte[] Reassemble(byte[] file, int? version = null, byte[]? header = null, byte[]? body = null)
    {
        // Walks the layout: header length at 10, header at 14, then the body length, then the body
        // 4 bytes after that. With a 100-byte header the body length is at 114 and the body at
        // 118. The input must be an intact file, because these lengths are used unchecked.
        int headerLength = BitConverter.ToInt32(file, 10);
        var oldHeader = file.AsSpan(14, headerLength);
        int bodyLength = BitConverter.ToInt32(file, 14 + headerLength);
        var oldBody = file.AsSpan(18 + headerLength, bodyLength);
        // A null argument keeps the old part, while an empty array counts as a replacement. The
        // version is not read from the file: it is 1 unless given.
        return ReplayFile.Assemble(version ?? 1, header ?? oldHeader, body ?? oldBody);
    }
}
