/*
 * Forwards each static call to the current host's input state, looked up anew every time, so no
 * input is stored here.
 */
using System.Numerics;

namespace Engine;

/// <summary>The input of the host running on this thread; see <see cref="InputState"/>.</summary>
public static class Input
{
    private static InputState State => EngineHost.RequireCurrent().Input;

    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    public static IReadOnlyList<PointerState> Pointers => State.Pointers;
    /// <summary>
    /// Counts reported pointers: with multi-touch off, three held fingers give 1.
    /// </summary>
    public static int PointerCount => State.PointerCount;
    public static Vector2 MousePosition => State.MousePosition;
    public static bool GetKey(Key key) => State.GetKey(key);
    /// <summary>
    /// A key pressed and released within one frame gives true here and in GetKeyUp, but false in
    /// GetKey.
    /// </summary>
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
}
