using System.Numerics;

namespace Engine;

/// <summary>
/// Pointers and keys of the current frame, filled by the backend before any callback runs. With multi-touch off only
/// the first pointer (the earliest pressed) is reported. Main thread only.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerState> _all = new();
    private readonly List<PointerState> _reported = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    /// <summary>When false (as the game sets it) only the first pointer is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Pointers reported this frame. Valid until the next frame.</summary>
    public IReadOnlyList<PointerState> Pointers
    {
        get
        {
            if (MultiTouchEnabled || _all.Count <= 1) return _all;
            _reported.Clear();
            _reported.Add(_all[0]);
            return _reported;
        }
    }

    public int PointerCount => Pointers.Count;

    /// <summary>
    /// Raised for every delivered input that changes this state, in delivery order (a move to where the pointer
    /// already is, a press of a held key and the like are left out: delivering them again would change nothing).
    /// A recording listens here.
    /// </summary>
    public event Action<InputEvent>? Delivered;

    /// <summary>Last known position of pointer 0 (the mouse on the desktop), in pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>Starts a frame: pointers that ended are dropped, the rest become stationary until moved.</summary>
    internal void BeginFrame()
    {
        _all.RemoveAll(static p => p.Phase is PointerPhase.Ended or PointerPhase.Canceled);
        for (int i = 0; i < _all.Count; i++) _all[i] = _all[i] with { Phase = PointerPhase.Stationary, Delta = Vector2.Zero };
        _down.Clear();
        _up.Clear();
    }

    /// <summary>Whether pointer <paramref name="id"/> changed phase to Began this frame (it cannot also end in the same frame).</summary>
    internal bool BeganThisFrame(int id)
    {
        int i = IndexOf(id);
        return i >= 0 && _all[i].Phase == PointerPhase.Began;
    }

    /// <summary>Backends: a pointer pressed at <paramref name="position"/>. A press of a held pointer is taken as a move.</summary>
    public void PointerDown(int id, Vector2 position)
    {
        int i = IndexOf(id);
        if (i >= 0) { PointerMove(id, position); return; }
        _all.Add(new PointerState(id, position, Vector2.Zero, PointerPhase.Began));
        if (id == 0) MousePosition = position;
        Delivered?.Invoke(InputEvent.Pointer(InputEventKind.PointerDown, id, position));
    }

    /// <summary>Backends: a held pointer moved to <paramref name="position"/>.</summary>
    public void PointerMove(int id, Vector2 position)
    {
        int i = IndexOf(id);
        bool changes = (id == 0 && MousePosition != position) || (i >= 0 && _all[i].Position != position);
        if (id == 0) MousePosition = position;
        if (changes) Delivered?.Invoke(InputEvent.Pointer(InputEventKind.PointerMove, id, position));
        if (i < 0) return;
        var p = _all[i];
        var delta = p.Delta + (position - p.Position);
        var phase = p.Phase == PointerPhase.Began ? PointerPhase.Began : delta == Vector2.Zero ? p.Phase : PointerPhase.Moved;
        _all[i] = p with { Position = position, Delta = delta, Phase = phase };
    }

    /// <summary>Backends: a held pointer released (at its last position).</summary>
    public void PointerUp(int id, bool canceled = false)
    {
        int i = IndexOf(id);
        var phase = canceled ? PointerPhase.Canceled : PointerPhase.Ended;
        if (i < 0 || _all[i].Phase == phase) return;
        _all[i] = _all[i] with { Phase = phase };
        Delivered?.Invoke(InputEvent.Pointer(canceled ? InputEventKind.PointerCancel : InputEventKind.PointerUp, id, default));
    }

    /// <summary>Backends: the mouse moved without a button held.</summary>
    public void HoverMove(Vector2 position)
    {
        if (MousePosition == position) return;
        MousePosition = position;
        Delivered?.Invoke(InputEvent.Pointer(InputEventKind.HoverMove, 0, position));
    }

    public void KeyDown(Key key)
    {
        if (!_held.Add(key)) return;
        _down.Add(key);
        Delivered?.Invoke(InputEvent.OfKey(InputEventKind.KeyDown, key));
    }

    public void KeyUp(Key key)
    {
        if (!_held.Remove(key)) return;
        _up.Add(key);
        Delivered?.Invoke(InputEvent.OfKey(InputEventKind.KeyUp, key));
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            if (_all[i].Id == id) return i;
        }
        return -1;
    }
}
