using System.Runtime.InteropServices;

// Shared by the test projects that drive a real window; linked into each.
namespace TestSupport;

/// <summary>
/// Presses and releases the X server's pointer and keys as a real mouse and keyboard would (the XTest extension, on a
/// connection of its own): the events queue at the server until the window polls them, so a press and release sent
/// together land in one frame.
/// </summary>
public sealed partial class XTestInput : IDisposable
{
    private readonly IntPtr _display;

    public XTestInput()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero)
            throw new InvalidOperationException("The X display could not be opened.");
    }

    /// <summary>Moves to (<paramref name="x"/>, <paramref name="y"/>) on the screen, then presses and releases button 1 at once.</summary>
    public void QuickClick(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XSync(_display, false);
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, false);
    }

    /// <summary>Presses the keys named (X keysym names, e.g. "Control_L", "q", "F1") in order, then releases them in reverse, at once.</summary>
    public void QuickKeys(params string[] keysyms)
    {
        var codes = keysyms.Select(k => XKeysymToKeycode(_display, XStringToKeysym(k))).ToArray();
        if (codes.Any(c => c == 0))
            throw new ArgumentException($"Unknown key among {string.Join(", ", keysyms)}.", nameof(keysyms));
        foreach (var code in codes)
            XTestFakeKeyEvent(_display, code, true, 0);
        foreach (var code in codes.Reverse())
            XTestFakeKeyEvent(_display, code, false, 0);
        XSync(_display, false);
    }

    /// <summary>The colour (red, green, blue) the screen shows at (<paramref name="x"/>, <paramref name="y"/>), for a 24-bit true-colour screen.</summary>
    public unsafe (byte R, byte G, byte B) PixelAt(int x, int y)
    {
        const int zPixmap = 2;
        var image = XGetImage(_display, XDefaultRootWindow(_display), x, y, 1, 1, ~0UL, zPixmap);
        if (image == IntPtr.Zero)
            throw new InvalidOperationException($"The screen could not be read at ({x}, {y}).");
        try
        {
            // XImage begins with width, height, xoffset and format (four ints), then the pixel data pointer.
            var data = *(byte**)((byte*)image + 4 * sizeof(int));
            // 32 bits a pixel, blue first.
            return (data[2], data[1], data[0]);
        }
        finally
        {
            var data = *(IntPtr*)((byte*)image + 4 * sizeof(int));
            _ = XFree(data);
            _ = XFree(image);
        }
    }

    // Closing only fails for a display that is already gone; nothing is left to release then.
    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
