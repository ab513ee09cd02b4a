
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's icon: the player's blue robot head with its two eyes, drawn at start-up (no file to miss).</summary>
internal static unsafe class WindowIcon
{
    private const int Size = 64;

    /// <summary>Sets the icon of the open window. Main thread only.</summary>
    public static void Apply()
    {
        var image = Rl.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            var body = new Raylib_cs.Color(52, 120, 230, 255);
            var rim = new Raylib_cs.Color(28, 66, 140, 255);
            var eye = new Raylib_cs.Color(255, 236, 120, 255);
            Rl.ImageDrawRectangle(&image, 6, 10, 52, 46, rim);
            Rl.ImageDrawRectangle(&image, 9, 13, 46, 40, body);
            Rl.ImageDrawRectangle(&image, 29, 2, 6, 9, rim);       // antenna
            Rl.ImageDrawCircle(&image, 32, 4, 4, eye);
            Rl.ImageDrawRectangle(&image, 17, 24, 10, 10, eye);    // eyes
            Rl.ImageDrawRectangle(&image, 37, 24, 10, 10, eye);
            Rl.ImageDrawRectangle(&image, 20, 42, 24, 4, rim);     // mouth
            Rl.SetWindowIcon(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
