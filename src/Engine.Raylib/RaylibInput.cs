using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Feeds the window's mouse and keyboard into <see cref="InputState"/>: the left mouse button is pointer 0 in
/// bottom-left pixel coordinates, hover moves update the mouse position, and the engine's keys follow raylib's.
/// A key pressed and released between two frames is spread over two frames, so every tap is seen; raylib keeps no
/// such record for mouse buttons, so a click shorter than one frame (only synthetic ones are) can be missed.
/// Main thread only.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyByCode = KeyMap.ToDictionary(static k => (int)k.Raylib, static k => k.Key);

    private readonly HashSet<Key> _tapped = new();

    private bool _mouseHeld;
    private readonly List<Key> _pendingKeyUps = new();

    public void Poll(InputState input, int screenHeight, Vector2 pixelsPerPoint)
    {
        var raw = Rl.GetMousePosition();
        var pos = new Vector2(raw.X * pixelsPerPoint.X, screenHeight - raw.Y * pixelsPerPoint.Y);

        bool down = Rl.IsMouseButtonDown(MouseButton.Left);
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
        else
        {
            input.HoverMove(pos);
        }

        foreach (var k in _pendingKeyUps) input.KeyUp(k);
        _pendingKeyUps.Clear();
        // raylib queues every key press, even one released again before this poll; its key states would miss those.
        _tapped.Clear();
        for (int code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            if (KeyByCode.TryGetValue(code, out var tappedKey)) _tapped.Add(tappedKey);
        }
        foreach (var (key, rk) in KeyMap)
        {
            if (Rl.IsKeyDown(rk))
            {
                input.KeyDown(key);
            }
            else if (_tapped.Contains(key) && !input.GetKey(key))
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
