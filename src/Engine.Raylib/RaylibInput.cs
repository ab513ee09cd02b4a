using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Feeds the window's mouse and keyboard into <see cref="InputState"/>: the left mouse button is pointer 0 in
/// bottom-left pixel coordinates, hover moves update the mouse position, and the engine's keys follow raylib's.
/// A press and release that both happened between two frames are spread over two frames, so every click and key
/// tap is seen. Main thread only.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private bool _mouseHeld;
    private bool _pendingMouseUp;
    private readonly List<Key> _pendingKeyUps = new();

    public void Poll(InputState input, int screenHeight, Vector2 pixelsPerPoint)
    {
        var raw = Rl.GetMousePosition();
        var pos = new Vector2(raw.X * pixelsPerPoint.X, screenHeight - raw.Y * pixelsPerPoint.Y);

        if (_pendingMouseUp)
        {
            input.PointerUp(0);
            _pendingMouseUp = false;
            _mouseHeld = false;
        }
        bool down = Rl.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Rl.IsMouseButtonPressed(MouseButton.Left);
        if (down && !_mouseHeld)
        {
            input.PointerDown(0, pos);
            _mouseHeld = true;
        }
        else if (down)
        {
            input.PointerMove(0, pos);
        }
        else if (_mouseHeld)
        {
            input.PointerMove(0, pos);
            input.PointerUp(0);
            _mouseHeld = false;
        }
        else if (pressed)
        {
            // Clicked and released since the last poll: down now, up next frame.
            input.PointerDown(0, pos);
            _mouseHeld = true;
            _pendingMouseUp = true;
        }
        else
        {
            input.HoverMove(pos);
        }

        foreach (var k in _pendingKeyUps) input.KeyUp(k);
        _pendingKeyUps.Clear();
        foreach (var (key, rk) in KeyMap)
        {
            if (Rl.IsKeyDown(rk))
            {
                input.KeyDown(key);
            }
            else if (Rl.IsKeyPressed(rk) && !input.GetKey(key))
            {
                input.KeyDown(key);
                _pendingKeyUps.Add(key);
            }
            else
            {
                input.KeyUp(key);
            }
        }
    }

    /// <summary>Every engine key with its raylib key; a key without one would never be reported.</summary>
    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> Keys => KeyMap;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            string name = key.ToString();
            string raylibName = name switch
            {
                "Alpha0" => "Zero", "Alpha1" => "One", "Alpha2" => "Two", "Alpha3" => "Three", "Alpha4" => "Four",
                "Alpha5" => "Five", "Alpha6" => "Six", "Alpha7" => "Seven", "Alpha8" => "Eight", "Alpha9" => "Nine",
                _ => name,
            };
            if (!Enum.TryParse<KeyboardKey>(raylibName, out var rk))
                throw new InvalidOperationException($"Key.{name} has no raylib key; add it to the key map.");
            list.Add((key, rk));
        }
        return list.ToArray();
    }
}
