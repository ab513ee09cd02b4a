/*
 * Turns a recording's frames and checkpoints into a deflated stream of tagged records, and parses
 * such a stream back. WriteBody emits, per frame, an optional screen record, the frame with its
 * events, then the checkpoint taken after it, and closes with an end record. ReadBody inflates the
 * bytes under a size limit and adds what it reads through a BodyReader to a recording that already
 * has its header. Both directions start from the header's clock and build the same name table in
 * order of first use, so writer and reader must handle fields in exactly the same order.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Engine.Replay;

public static partial class ReplayFile
{
    /// <summary>Most input events one frame may carry.</summary>
    public const int MaxEventsPerFrame = 4096;

    /// <summary>Most bodies or counts one checkpoint may carry.</summary>
    public const int MaxCheckpointEntries = 1 << 16;

    /// <summary>Most distinct names (body paths, subjects, quantities) one file may carry.</summary>
    public const int MaxNames = 1 << 16;

    /// <summary>Longest name, in bytes of UTF-8.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Highest pointer id recorded.</summary>
    public const int MaxPointerId = 1023;

    /// <summary>
    /// Throws on bad text in both directions: encoding a lone surrogate fails instead of storing a
    /// replacement character, and decoding bad bytes raises the exception ReadName turns into a
    /// format error.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Throws InvalidOperationException when the checkpoints do not ascend by frame within the
    /// recorded frames, or when a name breaks a limit.
    /// </summary>
    internal static byte[] WriteBody(ReplayRecording recording)
    {
        using var compressed = new MemoryStream();
        // Disposing the writer and then the deflate stream flushes the last compressed block. The
        // result may only be taken after this block, and leaveOpen keeps the memory stream usable
        // until then.
        using (var deflate = new DeflateStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, StrictUtf8, leaveOpen: true))
        {
            // Maps each name to its zero-based place in order of first use, shared by all
            // checkpoints of the file. ReadBody rebuilds it as a list.
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            long previousClock = BitConverter.DoubleToInt64Bits(recording.Header.ClockStart);
            int checkpoint = 0;
            for (int f = 0; f < recording.Frames.Count; f++)
            {
                var frame = recording.Frames[f];
                // Goes before its frame, because the reader holds a screen record until the next
                // frame record claims it.
                if (frame.Screen is { } screen)
                {
                    w.Write(ScreenTag);
                    w.Write7BitEncodedInt(screen.Width);
                    w.Write7BitEncodedInt(screen.Height);
                    w.Write(screen.Dpi);
                    w.Write(screen.RefreshRate);
                }
                w.Write(FrameTag);
                // Clock readings of neighbouring frames share their high bits: the XOR keeps the varint short and exact.
                long clock = BitConverter.DoubleToInt64Bits(frame.Clock);
                w.Write7BitEncodedInt64(clock ^ previousClock);
                previousClock = clock;
                w.Write7BitEncodedInt(frame.Events.Count);
                foreach (var e in frame.Events) WriteEvent(w, e);
                // Checkpoint frames count from 1: one with Frame 1 follows Frames[0]. The reader
                // relies on this position, as the frame number itself is not written.
                while (checkpoint < recording.Checkpoints.Count && recording.Checkpoints[checkpoint].Frame == f + 1)
                    WriteCheckpoint(w, recording.Checkpoints[checkpoint++], names);
            }
            // The index stops at the first checkpoint that matches no remaining frame. With
            // checkpoints at frames 5 and 3, the second is still waiting when the loop ends and is
            // reported here, not dropped silently.
            if (checkpoint < recording.Checkpoints.Count)
                throw new InvalidOperationException($"checkpoint at frame {recording.Checkpoints[checkpoint].Frame} is out of order or after the last frame ({recording.Frames.Count})");
            // The closing count lets ReadBody confirm that it saw as many frames as were written.
            w.Write(EndTag);
            w.Write7BitEncodedInt(recording.Frames.Count);
        }
        return compressed.ToArray();
    }

    /// <summary>
    /// Writes the kind and only the fields that kind uses; kinds without a case, such as focus
    /// changes, are the single kind byte. A change here needs the same change in ReadEvent.
    /// </summary>
    private static void WriteEvent(BinaryWriter w, InputEvent e)
    {
        w.Write((byte)e.Kind);
        switch (e.Kind)
        {
            case InputEventKind.PointerDown or InputEventKind.PointerMove:
                w.Write7BitEncodedInt(e.PointerId);
                w.Write(e.Position.X);
                w.Write(e.Position.Y);
                break;
            case InputEventKind.PointerUp or InputEventKind.PointerCancel:
                w.Write7BitEncodedInt(e.PointerId);
                break;
            case InputEventKind.HoverMove:
                w.Write(e.Position.X);
                w.Write(e.Position.Y);
                break;
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
                w.Write7BitEncodedInt((int)e.Key);
                break;
        }
    }

    /// <summary>
    /// Poses are stored as raw floats, so they come back bit for bit.
    /// </summary>
    private static void WriteCheckpoint(BinaryWriter w, StateSnapshot s, Dictionary<string, int> names)
    {
        w.Write(CheckpointTag);
        w.Write7BitEncodedInt(s.Bodies.Count);
        foreach (var b in s.Bodies)
        {
            WriteName(w, b.Path, names);
            w.Write(b.Position.X);
            w.Write(b.Position.Y);
            w.Write(b.Position.Z);
            w.Write(b.Rotation.X);
            w.Write(b.Rotation.Y);
            w.Write(b.Rotation.Z);
            w.Write(b.Rotation.W);
        }
        w.Write7BitEncodedInt(s.Counts.Count);
        foreach (var c in s.Counts)
        {
            WriteName(w, c.Subject, names);
            WriteName(w, c.Quantity, names);
            // Zigzag puts the sign in the lowest bit, so small negative counts stay short: 3
            // becomes 6 and -3 becomes 5. Written plainly, -3 would take ten bytes.
            w.Write7BitEncodedInt64((c.Value << 1) ^ (c.Value >> 63));
        }
    }

    /// <summary>A name is written in full the first time (a 0, its length, its bytes), then as its number plus one.</summary>
    private static void WriteName(BinaryWriter w, string name, Dictionary<string, int> names)
    {
        if (names.TryGetValue(name, out int index))
        {
            w.Write7BitEncodedInt(index + 1);
            return;
        }
        byte[] bytes = StrictUtf8.GetBytes(name);
        // A UTF-16 char gives at most three bytes, so a name over the limit has at least 342 chars
        // and the 40-char excerpt cannot run past its end.
        if (bytes.Length > MaxNameBytes) throw new InvalidOperationException($"the name '{name[..40]}…' is longer than {MaxNameBytes} bytes");
        if (names.Count >= MaxNames) throw new InvalidOperationException($"a replay holds at most {MaxNames} names");
        // The count is read before the entry is added: the first name gets 0 and is later written
        // as 1, leaving 0 free to announce a new name.
        names[name] = names.Count;
        w.Write7BitEncodedInt(0);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// Runs until the end record; a stream that stops earlier fails in the BodyReader. On failure
    /// the recording keeps what was added so far, so the caller must discard it.
    /// </summary>
    private static void ReadBody(ReadOnlySpan<byte> compressed, ReplayRecording recording)
    {
        byte[] body = Inflate(compressed);
        var r = new BodyReader(body);
        var names = new List<string>();
        long previousClock = BitConverter.DoubleToInt64Bits(recording.Header.ClockStart);
        double lastClock = recording.Header.ClockStart;
        // The screen record waiting for its frame; null when the next frame has none.
        ScreenFacts? screen = null;
        while (true)
        {
            byte tag = r.Byte("a record tag");
            switch (tag)
            {
                case ScreenTag:
                    if (screen != null) throw r.Fail("two screen records for one frame");
                    int width = r.Int("the screen width", 1, 16384), height = r.Int("the screen height", 1, 16384);
                    screen = new ScreenFacts(width, height, r.Float("the screen dpi"), r.Double("the refresh rate"));
                    break;
                case FrameTag:
                {
                    // Undoes the writer's XOR on the raw bits. A clock equal to the previous one
                    // is stored as 0, in one byte.
                    long bits = r.Long("a frame's clock") ^ previousClock;
                    previousClock = bits;
                    double clock = BitConverter.Int64BitsToDouble(bits);
                    int frame = recording.Frames.Count + 1;
                    // The finite check must stand beside the comparison, since NaN compares false
                    // with everything. Equal readings are accepted.
                    if (!double.IsFinite(clock) || clock < lastClock) throw r.Fail($"frame {frame}: the clock reads {clock} after {lastClock}; it cannot go back");
                    lastClock = clock;
                    int count = r.Int($"frame {frame}'s event count", 0, MaxEventsPerFrame);
                    var events = count == 0 ? Array.Empty<InputEvent>() : new InputEvent[count];
                    for (int i = 0; i < count; i++) events[i] = ReadEvent(r, frame);
                    recording.Frames.Add(new ReplayFrame(clock, events, screen));
                    screen = null;
                    break;
                }
                case CheckpointTag:
                    recording.Checkpoints.Add(ReadCheckpoint(r, recording, names));
                    break;
                case EndTag:
                {
                    int frames = r.Int("the frame count", 0, int.MaxValue);
                    if (frames != recording.Frames.Count) throw r.Fail($"the end record counts {frames} frames, the file holds {recording.Frames.Count}");
                    if (screen != null) throw r.Fail("a screen record without its frame");
                    if (!r.AtEnd) throw r.Fail("records follow the end record");
                    return;
                }
                default:
                    throw r.Fail($"unknown record tag {tag}");
            }
        }
    }

    /// <summary>
    /// Decompresses in chunks and checks the total before storing each one, so a small input that
    /// expands enormously is stopped near the limit instead of filling memory.
    /// </summary>
    internal static byte[] Inflate(ReadOnlySpan<byte> compressed)
    {
        try
        {
            using var input = new MemoryStream(compressed.ToArray(), writable: false);
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > MaxBodyBytes) throw new ReplayFormatException($"the body decompresses to more than {MaxBodyBytes} bytes");
                output.Write(buffer, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException("the body cannot be decompressed: " + e.Message, e);
        }
    }

    /// <summary>
    /// The nested reads depend on C# evaluating arguments left to right, which takes x before y as
    /// written.
    /// </summary>
    private static InputEvent ReadEvent(BodyReader r, int frame)
    {
        byte kindByte = r.Byte($"frame {frame}: an event kind");
        var kind = (InputEventKind)kindByte;
        switch (kind)
        {
            case InputEventKind.PointerDown or InputEventKind.PointerMove:
            {
                int id = r.Int($"frame {frame}: a pointer id", 0, MaxPointerId);
                return InputEvent.Pointer(kind, id, new Vector2(r.FiniteFloat($"frame {frame}: a pointer x"), r.FiniteFloat($"frame {frame}: a pointer y")));
            }
            case InputEventKind.PointerUp or InputEventKind.PointerCancel:
                // No position is stored for these kinds, so the event carries the zero vector.
                return InputEvent.Pointer(kind, r.Int($"frame {frame}: a pointer id", 0, MaxPointerId), default);
            case InputEventKind.HoverMove:
                return InputEvent.Pointer(kind, 0, new Vector2(r.FiniteFloat($"frame {frame}: a pointer x"), r.FiniteFloat($"frame {frame}: a pointer y")));
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
            {
                int key = r.Int($"frame {frame}: a key", 1, int.MaxValue);
                // The cast accepts any number, so an undefined key has to be refused explicitly.
                if (!Enum.IsDefined((Key)key)) throw r.Fail($"frame {frame}: key number {key} is not a key of this build");
                return InputEvent.OfKey(kind, (Key)key);
            }
            case InputEventKind.FocusGained or InputEventKind.FocusLost or InputEventKind.Paused or InputEventKind.Resumed:
                return InputEvent.Of(kind);
            default:
                throw r.Fail($"frame {frame}: unknown event kind {kindByte}");
        }
    }

    /// <summary>
    /// Takes its frame number from the frames read so far, which is why a checkpoint must directly
    /// follow its frame.
    /// </summary>
    private static StateSnapshot ReadCheckpoint(BodyReader r, ReplayRecording recording, List<string> names)
    {
        int frame = recording.Frames.Count;
        if (frame == 0) throw r.Fail("a checkpoint before the first frame");
        if (recording.Checkpoints.Count > 0 && recording.Checkpoints[^1].Frame == frame) throw r.Fail($"two checkpoints after frame {frame}");
        int bodyCount = r.Int($"the checkpoint at frame {frame}: its body count", 0, MaxCheckpointEntries);
        // Reserves at most 256 entries whatever count is claimed; the list grows only as entries
        // are really read.
        var bodies = new List<BodyPose>(Math.Min(bodyCount, 256));
        for (int i = 0; i < bodyCount; i++)
        {
            string path = ReadName(r, names);
            var position = new Vector3(r.Float("a position"), r.Float("a position"), r.Float("a position"));
            var rotation = new Quaternion(r.Float("a rotation"), r.Float("a rotation"), r.Float("a rotation"), r.Float("a rotation"));
            bodies.Add(new BodyPose(path, position, rotation));
        }
        int countCount = r.Int($"the checkpoint at frame {frame}: its count of counts", 0, MaxCheckpointEntries);
        var counts = new List<StateCount>(Math.Min(countCount, 256));
        for (int i = 0; i < countCount; i++)
        {
            string subject = ReadName(r, names);
            string quantity = ReadName(r, names);
            long zigzag = r.Long("a count");
            // Reverses the zigzag: 5 gives 2 ^ -1 = -3, and 6 gives 3 ^ 0 = 3. The shift is
            // unsigned so that a set top bit is not copied downwards.
            counts.Add(new StateCount(subject, quantity, (long)((ulong)zigzag >> 1) ^ -(zigzag & 1)));
        }
        return new StateSnapshot(frame, bodies, counts);
    }

    private static string ReadName(BodyReader r, List<string> names)
    {
        // 0 announces a new name and n means entry n - 1, so MaxNames itself is a valid reference
        // once the table is full.
        int reference = r.Int("a name", 0, MaxNames);
        if (reference > 0)
        {
            if (reference > names.Count) throw r.Fail($"name number {reference} is used before it is given");
            return names[reference - 1];
        }
        if (names.Count >= MaxNames) throw r.Fail($"more than {MaxNames} names");
        int length = r.Int("a name's length", 0, MaxNameBytes);
        string name;
        try
        {
            name = StrictUtf8.GetString(r.Bytes(length, "a name"));
        }
        catch (DecoderFallbackException)
        {
            throw r.Fail("a name is not UTF-8");
        }
        names.Add(name);
        return name;
    }
}
