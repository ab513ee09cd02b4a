using System.Runtime.InteropServices;

namespace Moltgrip.Smoke;

/// <summary>
/// What a window manager does to a window, done from the test on a connection of its own: a virtual X server has no
/// window manager, so minimising is played by setting the window's WM_STATE to iconic (and back to normal), which is
/// how the window's toolkit learns of it.
/// </summary>
/// <remarks>One instance per thread (an X connection is not shared between threads).</remarks>
internal sealed class X11Window : IDisposable
{
    private const int IconicState = 3;
    private const int NormalState = 1;
    private const int PropModeReplace = 0;

    private readonly IntPtr _display;
    private readonly IntPtr _window;

    private X11Window(IntPtr display, IntPtr window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>The top-level window titled <paramref name="title"/> on $DISPLAY, or null.</summary>
    public static X11Window? Find(string title)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        IntPtr found = FindIn(display, XDefaultRootWindow(display), title, depth: 0);
        if (found != IntPtr.Zero) return new X11Window(display, found);
        XCloseDisplay(display);
        return null;
    }

    /// <summary>Minimised (iconic) or shown again (normal), as a window manager would report it.</summary>
    public void SetMinimised(bool minimised)
    {
        IntPtr atom = XInternAtom(_display, "WM_STATE", false);
        long[] data = [minimised ? IconicState : NormalState, 0];
        XChangeProperty(_display, _window, atom, atom, 32, PropModeReplace, data, data.Length);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    private static IntPtr FindIn(IntPtr display, IntPtr window, string title, int depth)
    {
        if (XFetchName(display, window, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            string? text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title) return window;
        }
        if (depth > 2 || XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                IntPtr found = FindIn(display, child, title, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int elements);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
}
