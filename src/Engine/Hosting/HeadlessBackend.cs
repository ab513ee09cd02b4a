using System.Numerics;

namespace Engine;

/// <summary>
/// A backend with a virtual screen of a chosen size, no drawing, a manual clock and input injected by the caller.
/// Tests, bots and benchmarks run the real game on it. Injected input takes effect at the start of the next frame,
/// in the order given; a press and release of the same pointer queued for one frame are spread over two frames, so
/// every press is seen.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<InputEvent> _pending = new();
    private readonly List<InputEvent> _deferred = new();

    public HeadlessBackend(int width = 540, int height = 960, float dpi = 160f, double refreshRate = 60.0)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
        RefreshRate = refreshRate;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; }
    public double RefreshRate { get; }

    public ManualClock ManualClock { get; } = new();

    public IClock Clock => ManualClock;

    public bool CloseRequested { get; set; }

    /// <summary>Calls of <see cref="RestartAudioOutput"/>: the virtual timeline has no device to bring back, so they are only counted.</summary>
    public int AudioOutputRestarts { get; private set; }

    public void RestartAudioOutput(EngineHost host) => AudioOutputRestarts++;

    /// <summary>Frames rendered so far (nothing is drawn; the count lets tests see the loop ran).</summary>
    public int RenderedFrames { get; private set; }

    /// <summary>
    /// Raised where a window would draw the frame (after the frame's updates, before its deferred destroys), so a
    /// test can look at the scene exactly as a player would see it. Main thread.
    /// </summary>
    public event Action<EngineHost>? Rendering;

    public void Initialize(EngineHost host)
    {
        host.Screen.SetFacts(Width, Height, Dpi, RefreshRate);
        host.Screen.ResolutionRequested += (w, h) =>
        {
            Width = w;
            Height = h;
            host.Screen.SetFacts(w, h, Dpi, RefreshRate);
        };
    }

    public void PointerDown(int id, Vector2 position) => _pending.Enqueue(new InputEvent(InputKind.Down, id, position, Key.None));

    public void PointerMove(int id, Vector2 position) => _pending.Enqueue(new InputEvent(InputKind.Move, id, position, Key.None));

    public void PointerUp(int id) => _pending.Enqueue(new InputEvent(InputKind.Up, id, default, Key.None));

    public void KeyDown(Key key) => _pending.Enqueue(new InputEvent(InputKind.KeyDown, 0, default, key));

    public void KeyUp(Key key) => _pending.Enqueue(new InputEvent(InputKind.KeyUp, 0, default, key));

    public void BeginFrame(EngineHost host)
    {
        var input = host.Input;
        _deferred.Clear();
        while (_pending.Count > 0)
        {
            var e = _pending.Dequeue();
            bool pointerEvent = e.Kind is InputKind.Down or InputKind.Move or InputKind.Up;
            if (pointerEvent && (HasDeferred(e.Id) || (e.Kind == InputKind.Up && input.BeganThisFrame(e.Id))))
            {
                _deferred.Add(e);
                continue;
            }
            switch (e.Kind)
            {
                case InputKind.Down: input.PointerDown(e.Id, e.Position); break;
                case InputKind.Move: input.PointerMove(e.Id, e.Position); break;
                case InputKind.Up: input.PointerUp(e.Id); break;
                case InputKind.KeyDown: input.KeyDown(e.Key); break;
                case InputKind.KeyUp: input.KeyUp(e.Key); break;
            }
        }
        // Deferred events go first next frame, ahead of anything injected meanwhile.
        if (_deferred.Count > 0)
        {
            var rest = _pending.ToArray();
            _pending.Clear();
            foreach (var d in _deferred) _pending.Enqueue(d);
            foreach (var r in rest) _pending.Enqueue(r);
        }
    }

    private bool HasDeferred(int id)
    {
        foreach (var d in _deferred)
        {
            if (d.Id == id && d.Kind is InputKind.Down or InputKind.Move or InputKind.Up) return true;
        }
        return false;
    }

    public void Render(EngineHost host)
    {
        RenderedFrames++;
        Rendering?.Invoke(host);
    }

    public void EndFrame(EngineHost host) { }

    public void WaitForNextFrame(EngineHost host) { }

    public void Dispose() { }

    private enum InputKind { Down, Move, Up, KeyDown, KeyUp }

    private readonly record struct InputEvent(InputKind Kind, int Id, Vector2 Position, Key Key);
}
