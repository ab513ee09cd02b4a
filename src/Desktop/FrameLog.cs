using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime;
using Engine;

namespace Moltgrip.Desktop;

/// <summary>
/// A per-frame record of where a run's time went, for finding single long frames (--frame-log PATH): one CSV line per
/// frame with its work and phases (as <see cref="FrameStats"/> measures them), the methods the JIT compiled on the
/// main thread during it and the time that took, the methods compiled on every thread, garbage collections and their
/// pause, the bytes allocated and, in the window, what the renderer did (whether it redrew the shadow map, its draw
/// calls, and the meshes it uploaded or updated: a strike's rebuilt chunks show there); then, for the longest frames, the methods compiled on the main thread while they
/// ran, longest compile first (from the runtime's own JIT events, read by an in-process listener).
/// </summary>
/// <remarks>
/// Main thread only (<see cref="BeforeFrame"/>, <see cref="AfterFrame"/>, <see cref="Dispose"/>); the listener's
/// callbacks arrive on the runtime's event thread, some milliseconds late, and are matched to frames by their time
/// stamps when the file is written. Written once, at <see cref="Write"/> or <see cref="Dispose"/>. A debugging aid: the listener itself costs
/// a little per compiled method.
/// </remarks>
public sealed class FrameLog : IDisposable
{
    /// <summary>How many of the longest frames get the list of what was compiled in them.</summary>
    public const int DetailedFrames = 12;

    private readonly string _path;
    private readonly EngineHost _host;
    private readonly Engine.Raylib.RaylibBackend? _window;
    private readonly JitListener _listener = new();
    private readonly List<Line> _lines = new();
    private readonly long _mainThread = Environment.ProcessId;
    private Line _open;
    private FrameStats.Phases _lastTotal;
    private DateTime _firstStart;
    private bool _written;

    /// <summary>
    /// Starts listening to the JIT; the file at <paramref name="path"/> is written at <see cref="Dispose"/>. The
    /// renderer's columns are read from <paramref name="window"/> (0 without one).
    /// </summary>
    public FrameLog(string path, EngineHost host, Engine.Raylib.RaylibBackend? window = null)
    {
        _path = path;
        _host = host;
        _window = window;
        _lastTotal = host.FrameStats.Total;
    }

    /// <summary>Notes the counters before a frame runs.</summary>
    public void BeforeFrame()
    {
        _open = new Line
        {
            Start = DateTime.UtcNow,
            JitMain = JitInfo.GetCompiledMethodCount(currentThread: true),
            JitMainTime = JitInfo.GetCompilationTime(currentThread: true),
            JitAll = JitInfo.GetCompiledMethodCount(),
            Gen0 = GC.CollectionCount(0),
            Gen1 = GC.CollectionCount(1),
            Gen2 = GC.CollectionCount(2),
            Pause = GC.GetTotalPauseDuration(),
            Allocated = GC.GetAllocatedBytesForCurrentThread(),
            Uploads = _window?.MeshTransfers.Uploads ?? 0,
            Updates = _window?.MeshTransfers.Updates ?? 0,
        };
        if (_lines.Count == 0) _firstStart = _open.Start;
    }

    /// <summary>Takes the differences once the frame has run (its phases from the host's frame statistics).</summary>
    public void AfterFrame()
    {
        var total = _host.FrameStats.Total;
        var l = _open;
        l.End = DateTime.UtcNow;
        l.Physics = total.Physics - _lastTotal.Physics;
        l.Update = total.Update - _lastTotal.Update;
        l.Render = total.Render - _lastTotal.Render;
        l.Present = total.Present - _lastTotal.Present;
        l.JitMain = JitInfo.GetCompiledMethodCount(currentThread: true) - l.JitMain;
        l.JitMainTime = JitInfo.GetCompilationTime(currentThread: true) - l.JitMainTime;
        l.JitAll = JitInfo.GetCompiledMethodCount() - l.JitAll;
        l.Gen0 = GC.CollectionCount(0) - l.Gen0;
        l.Gen1 = GC.CollectionCount(1) - l.Gen1;
        l.Gen2 = GC.CollectionCount(2) - l.Gen2;
        l.Pause = GC.GetTotalPauseDuration() - l.Pause;
        l.Allocated = GC.GetAllocatedBytesForCurrentThread() - l.Allocated;
        l.Clock = _host.Time.UnscaledTimeAsDouble;
        if (_window != null)
        {
            var (uploads, updates) = _window.MeshTransfers;
            l.Uploads = uploads - l.Uploads;
            l.Updates = updates - l.Updates;
            l.Shadows = _window.LastFrameHadShadows;
            l.Draws = _window.LastDrawCalls;
        }
        _lastTotal = total;
        _lines.Add(l);
    }

    /// <summary>
    /// Stops listening and writes the file, once; false, with an error logged naming the file, when it cannot be
    /// written (the run's exit code then says so).
    /// </summary>
    public bool Write()
    {
        if (_written) return true;
        _written = true;
        try
        {
            WriteFile();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error($"moltgrip: the frame log could not be written to '{_path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the file unless <see cref="Write"/> has.</summary>
    public void Dispose() => Write();

    private void WriteFile()
    {
        // The runtime hands events over in batches: give the last ones a moment to arrive.
        Thread.Sleep(300);
        _listener.Dispose();
        var compiled = _listener.Snapshot();
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(_path);
        w.WriteLine("frame,clock_s,start_ms,work_ms,physics_ms,update_ms,render_ms,present_ms,jit_main,jit_main_ms,jit_all,gc0,gc1,gc2,gc_pause_ms,alloc_kb,shadows,draws,mesh_uploads,mesh_updates");
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            w.WriteLine(string.Create(inv, $"{i + 1},{l.Clock:0.000},{(l.Start - _firstStart).TotalMilliseconds:0.0},{l.Work * 1000:0.00},{l.Physics * 1000:0.00},{l.Update * 1000:0.00},{l.Render * 1000:0.00},{l.Present * 1000:0.00},{l.JitMain},{l.JitMainTime.TotalMilliseconds:0.00},{l.JitAll},{l.Gen0},{l.Gen1},{l.Gen2},{l.Pause.TotalMilliseconds:0.00},{l.Allocated / 1024.0:0.0},{(l.Shadows ? 1 : 0)},{l.Draws},{l.Uploads},{l.Updates}"));
        }
        w.WriteLine();
        var longest = Enumerable.Range(0, _lines.Count).OrderByDescending(i => _lines[i].Work).Take(DetailedFrames).Order();
        foreach (int i in longest)
        {
            var l = _lines[i];
            var inFrame = compiled.Where(c => c.Tier is not ("gc" or "alloc") && c.Thread == _mainThread && c.Start >= l.Start && c.Start < l.End).OrderByDescending(c => c.Took).ToList();
            var runtime = compiled.Where(c => c.Tier is "gc" or "alloc" && c.Start >= l.Start && c.Start < l.End);
            w.WriteLine(string.Create(inv, $"# frame {i + 1}: work {l.Work * 1000:0.00} ms (physics {l.Physics * 1000:0.00}, update {l.Update * 1000:0.00}, render {l.Render * 1000:0.00}, present {l.Present * 1000:0.00}); {l.JitMain} methods compiled on the main thread in {l.JitMainTime.TotalMilliseconds:0.00} ms, {inFrame.Count} seen by the listener; collections {l.Gen0}/{l.Gen1}/{l.Gen2}, pause {l.Pause.TotalMilliseconds:0.00} ms"));
            foreach (var c in runtime) w.WriteLine($"#   {c.Name} (thread {(c.Thread == _mainThread ? "main" : c.Thread.ToString(inv))})");
            foreach (var c in inFrame.Take(40)) w.WriteLine(string.Create(inv, $"#   {c.Took.TotalMilliseconds,7:0.00} ms {c.Tier,-14} {c.Name}"));
            if (inFrame.Count > 40) w.WriteLine(string.Create(inv, $"#   ... {inFrame.Count - 40} more, {inFrame.Skip(40).Sum(c => c.Took.TotalMilliseconds):0.00} ms"));
        }
        // Every method compiled on the main thread, in order, with the frame it was compiled in (0: before the first).
        w.WriteLine("# compiled on the main thread: frame, ms, tier, method");
        int frame = 0;
        foreach (var c in compiled.Where(c => c.Tier is not ("gc" or "alloc") && c.Thread == _mainThread).OrderBy(c => c.Start))
        {
            while (frame < _lines.Count && _lines[frame].End <= c.Start) frame++;
            int shown = frame < _lines.Count && _lines[frame].Start <= c.Start ? frame + 1 : 0;
            w.WriteLine(string.Create(inv, $"#   {shown} {c.Took.TotalMilliseconds:0.00} {c.Tier} {c.Name}"));
        }
        var byThread = compiled.Where(c => c.Tier is not ("gc" or "alloc")).GroupBy(c => c.Thread == _mainThread ? "main" : c.Thread.ToString(inv))
            .Select(g => string.Create(inv, $"{g.Key} {g.Count()} ({g.Sum(c => c.Took.TotalMilliseconds):0} ms)"));
        w.WriteLine("# methods compiled, by thread: " + string.Join(", ", byThread));
    }

    private struct Line
    {
        public DateTime Start, End;
        public double Clock, Physics, Update, Render, Present;
        public long JitMain, JitAll, Allocated;
        public TimeSpan JitMainTime, Pause;
        public int Gen0, Gen1, Gen2;
        public int Uploads, Updates, Draws;
        public bool Shadows;
        public readonly double Work => Physics + Update + Render + Present;
    }

    private readonly record struct Compiled(long Thread, DateTime Start, TimeSpan Took, string Tier, string Name);

    /// <summary>Listens to the runtime's JIT events: a method's compile starts, then the method is loaded.</summary>
    private sealed class JitListener : EventListener
    {
        private const int JittingStarted = 145;
        private const int LoadVerbose = 143;
        private const int GcStart = 1;
        private const int AllocationTick = 10;
        private readonly object _gate = new();
        private readonly Dictionary<(long, ulong), DateTime> _started = new();
        private readonly List<Compiled> _compiled = new();

        public List<Compiled> Snapshot()
        {
            lock (_gate) return new List<Compiled>(_compiled);
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keywords 0x10: JIT (method compile and load events); 0x1: GC (collections and their reasons, allocation ticks).
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x11);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.Payload == null || e.PayloadNames == null) return;
            if (e.EventId == GcStart)
            {
                string what = string.Create(CultureInfo.InvariantCulture, $"gen{e.Payload[e.PayloadNames.IndexOf("Depth")]} collection, reason {e.Payload[e.PayloadNames.IndexOf("Reason")]}, type {e.Payload[e.PayloadNames.IndexOf("Type")]}");
                lock (_gate) _compiled.Add(new Compiled(e.OSThreadId, e.TimeStamp.ToUniversalTime(), TimeSpan.Zero, "gc", what));
            }
            else if (e.EventId == AllocationTick && Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("AllocationKind")], CultureInfo.InvariantCulture) == 1)
            {
                string what = $"large allocation tick: {e.Payload[e.PayloadNames.IndexOf("TypeName")]}";
                lock (_gate) _compiled.Add(new Compiled(e.OSThreadId, e.TimeStamp.ToUniversalTime(), TimeSpan.Zero, "alloc", what));
            }
            else if (e.EventId == JittingStarted)
            {
                ulong id = Convert.ToUInt64(e.Payload[e.PayloadNames.IndexOf("MethodID")], CultureInfo.InvariantCulture);
                lock (_gate) _started[(e.OSThreadId, id)] = e.TimeStamp.ToUniversalTime();
            }
            else if (e.EventId == LoadVerbose)
            {
                ulong id = Convert.ToUInt64(e.Payload[e.PayloadNames.IndexOf("MethodID")], CultureInfo.InvariantCulture);
                uint flags = Convert.ToUInt32(e.Payload[e.PayloadNames.IndexOf("MethodFlags")], CultureInfo.InvariantCulture);
                string name = $"{e.Payload[e.PayloadNames.IndexOf("MethodNamespace")]}::{e.Payload[e.PayloadNames.IndexOf("MethodName")]}";
                var end = e.TimeStamp.ToUniversalTime();
                lock (_gate)
                {
                    if (!_started.Remove((e.OSThreadId, id), out var start)) return; // loaded without a compile (precompiled code)
                    _compiled.Add(new Compiled(e.OSThreadId, start, end - start, TierName((flags >> 7) & 0x7), name));
                }
            }
        }

        // The runtime's optimisation tier, as the method load event encodes it.
        private static string TierName(uint tier) => tier switch
        {
            1 => "minopts",
            2 => "optimized",
            3 => "tier0",
            4 => "tier1",
            5 => "tier1-osr",
            6 => "tier0-instr",
            7 => "tier1-instr",
            _ => "tier?",
        };
    }
}
