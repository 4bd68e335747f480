using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Engine.Raylib.Input;

/// <summary>One press or release of a mouse button, where the pointer was (raylib's top-left pixels).</summary>
internal readonly record struct MouseButtonEvent(int Button, bool Pressed, float X, float Y);

/// <summary>
/// Every press and release of the mouse buttons as the window system reports them, in order. Raylib keeps only the
/// buttons' state at the end of a frame, so a click shorter than a frame leaves no trace in it; here raylib's own
/// GLFW mouse-button callback is wrapped (raylib still gets each event first) and the events are queued until the
/// input stage takes them. GLFW is linked into the raylib library without being exported, so its
/// <c>glfwSetMouseButtonCallback</c> is found by name in the library's symbol table. Where that is not possible
/// (another platform, a stripped library) <see cref="TryInstall"/> says so and the input falls back to the polled state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string SetCallbackSymbol = "glfwSetMouseButtonCallback";
    private const string AnchorSymbol = "PollInputEvents";
    private const int GlfwPress = 1;

    private static readonly Queue<MouseButtonEvent> s_events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr> s_setCallback;

    public static bool IsInstalled { get; private set; }

    /// <summary>Wraps raylib's callback on the open window; false (with the reason) when that cannot be done here.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = string.Empty;
        if (IsInstalled)
            return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            reason = "mouse button events are read from raylib's GLFW on Linux x64 only";
            return false;
        }
        var window = (IntPtr)Rl.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero || !TryFindSetCallback(out reason))
            return false;
        s_raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)s_setCallback(window, &OnMouseButton);
        IsInstalled = true;
        return true;
    }

    /// <summary>Puts raylib's own callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!IsInstalled)
            return;
        var window = (IntPtr)Rl.Raylib.GetWindowHandle();
        if (window != IntPtr.Zero)
            s_setCallback(window, s_raylibCallback);
        IsInstalled = false;
        lock (s_events)
            s_events.Clear();
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static int Drain(List<MouseButtonEvent> into)
    {
        lock (s_events)
        {
            var count = s_events.Count;
            while (s_events.TryDequeue(out var e))
                into.Add(e);
            return count;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (s_raylibCallback != null)
            s_raylibCallback(window, button, action, mods);
        // Raylib's cursor callback has run for every motion before this button event, so this is where it happened.
        var at = Rl.Raylib.GetMousePosition();
        lock (s_events)
            s_events.Enqueue(new MouseButtonEvent(button, action == GlfwPress, at.X, at.Y));
    }

    private static bool TryFindSetCallback(out string reason)
    {
        reason = string.Empty;
        if (s_setCallback != null)
            return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, AnchorSymbol, out var anchor))
        {
            reason = "the raylib library could not be found";
            return false;
        }
        if (!NativeLibraryFile.TryGetPath(anchor, out var path))
        {
            reason = "the raylib library's file could not be found";
            return false;
        }
        var symbols = ElfSymbols.Find(path, [AnchorSymbol, SetCallbackSymbol]);
        if (!symbols.TryGetValue(AnchorSymbol, out var anchorOffset) || !symbols.TryGetValue(SetCallbackSymbol, out var setOffset))
        {
            reason = $"{path} does not list {SetCallbackSymbol} (a stripped build?)";
            return false;
        }
        var loadAddress = (ulong)anchor - anchorOffset;
        s_setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)(loadAddress + setOffset);
        return true;
    }
}

/// <summary>The file a loaded native library came from (dladdr of the C library).</summary>
internal static unsafe class NativeLibraryFile
{
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    public static bool TryGetPath(IntPtr address, out string path)
    {
        path = string.Empty;
        if (!(NativeLibrary.TryLoad("libc.so.6", out var libc) || NativeLibrary.TryLoad("libdl.so.2", out libc))
            || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
            return false;
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero)
            return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? string.Empty;
        return File.Exists(path);
    }
}
