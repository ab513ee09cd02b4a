using System.Numerics;

namespace Engine;

/// <summary>What one delivered input changed.</summary>
public enum InputEventKind : byte
{
    PointerDown = 1,
    PointerMove = 2,
    PointerUp = 3,
    PointerCancel = 4,
    HoverMove = 5,
    KeyDown = 6,
    KeyUp = 7,
    FocusGained = 8,
    FocusLost = 9,
    Paused = 10,
    Resumed = 11,
}

/// <summary>
/// One input the backend delivered that changed the frame's input or application state: a pointer
/// (<see cref="PointerId"/>, <see cref="Position"/> in pixels, origin bottom left), a key, or focus and pause.
/// Fields a kind does not use are zero.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, Key Key)
{
    public static InputEvent Pointer(InputEventKind kind, int id, Vector2 position) => new(kind, id, position, Key.None);

    public static InputEvent OfKey(InputEventKind kind, Key key) => new(kind, 0, default, key);

    public static InputEvent Of(InputEventKind kind) => new(kind, 0, default, Key.None);

    /// <summary>Delivers this event to <paramref name="input"/> and <paramref name="application"/> as a backend would.</summary>
    public void ApplyTo(InputState input, ApplicationState application)
    {
        switch (Kind)
        {
            case InputEventKind.PointerDown: input.PointerDown(PointerId, Position); break;
            case InputEventKind.PointerMove: input.PointerMove(PointerId, Position); break;
            case InputEventKind.PointerUp: input.PointerUp(PointerId); break;
            case InputEventKind.PointerCancel: input.PointerUp(PointerId, canceled: true); break;
            case InputEventKind.HoverMove: input.HoverMove(Position); break;
            case InputEventKind.KeyDown: input.KeyDown(Key); break;
            case InputEventKind.KeyUp: input.KeyUp(Key); break;
            case InputEventKind.FocusGained: application.SetFocused(true); break;
            case InputEventKind.FocusLost: application.SetFocused(false); break;
            case InputEventKind.Paused: application.SetPaused(true); break;
            case InputEventKind.Resumed: application.SetPaused(false); break;
            default: throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "Not an input event kind.");
        }
    }
}
