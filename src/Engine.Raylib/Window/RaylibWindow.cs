using Engine.Raylib.Input;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Rl = Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>
/// The native window: opens it, keeps <see cref="Screen"/> and the cameras' default pixel size on its size,
/// plugs keyboard and mouse into the host's input stage and the renderer into its rendering stage, installs the
/// renderer as the engine's render back-end, and runs the frame loop until the window closes or the application
/// quits. Raylib holds one window per process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int s_open;

    private readonly EngineHost _host;
    private readonly RaylibInput _input;
    private readonly IFrameStage _renderStage;
    private bool _quitRequested;
    private bool _disposed;

    public RaylibWindow(EngineHost host, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Interlocked.Exchange(ref s_open, 1) != 0)
            throw new InvalidOperationException("A window is already open in this process.");
        options ??= new WindowOptions();
        _host = host;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // raylib does not survive a failed GLFW start (it goes on with no window and crashes).
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException(
                "No display to open the window on (DISPLAY is not set): run under a virtual X server (xvfb-run -a), or through scripts/run.sh, which starts one.");
        }

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = (Rl.ConfigFlags)0;
        if (options.Resizable)
            flags |= Rl.ConfigFlags.ResizableWindow;
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }
        // Escape belongs to the application (it closes panels), not to raylib.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Rl.Raylib.SetTargetFPS(options.TargetFps);
        var position = Rl.Raylib.GetWindowPosition();
        Log.Info($"Window of {Rl.Raylib.GetScreenWidth()} × {Rl.Raylib.GetScreenHeight()} opened at ({position.X:0}, {position.Y:0}) on the display");

        FollowWindowSize();
        Renderer = new RaylibRenderer(Screen.width, Screen.height);
        RenderBackend.current = Renderer;
        Input = new InputState();
        InputState.current = Input;
        var buttonEvents = MouseButtonEvents.TryInstall(out var noEvents);
        if (!buttonEvents)
            Log.Warning($"Mouse buttons are read once a frame ({noEvents}): a click shorter than a frame may be missed.");
        _input = new RaylibInput(Input, buttonEvents);
        host.AddStage(FrameStage.Input, _input);
        _renderStage = host.AddStage(FrameStage.Rendering, h => Renderer.RenderFrame(h.Scene));
        Application.quitting += OnQuitting;
    }

    public RaylibRenderer Renderer { get; }

    public InputState Input { get; }

    /// <summary>True once the window was closed or the application asked to quit.</summary>
    public bool ShouldClose => _quitRequested || Application.isQuitting || Rl.Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window closes, the application quits, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        for (var frame = 0; (maxFrames is null || frame < maxFrames) && !ShouldClose; frame++)
            RunFrame();
    }

    /// <summary>One frame: follow the window size, then the host's frame (input, hooks, drawing).</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        FollowWindowSize();
        Renderer.Resize(Screen.width, Screen.height);
        _host.RunFrame();
    }

    /// <summary>The window's size in pixels as of the last frame.</summary>
    public (int Width, int Height) Size => (Screen.width, Screen.height);

    /// <summary>Asks the window system for a new size; the screen, cameras and renderer follow from the next frame.</summary>
    public void Resize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Rl.Raylib.SetWindowSize(width, height);
        FollowWindowSize();
    }

    /// <summary>Writes the frame last shown to <paramref name="path"/> as PNG.</summary>
    public void SaveScreenshot(string path) => Renderer.CaptureScreenshot(path);

    private static void FollowWindowSize()
    {
        var width = Math.Max(1, Rl.Raylib.GetScreenWidth());
        var height = Math.Max(1, Rl.Raylib.GetScreenHeight());
        Screen.SetResolution(width, height);
        Camera.DefaultPixelSize = (width, height);
    }

    private void OnQuitting() => _quitRequested = true;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Application.quitting -= OnQuitting;
        _host.RemoveStage(FrameStage.Input, _input);
        _host.RemoveStage(FrameStage.Rendering, _renderStage);
        if (ReferenceEquals(RenderBackend.current, Renderer))
            RenderBackend.current = null;
        if (ReferenceEquals(InputState.current, Input))
            InputState.current = new InputState();
        Renderer.Dispose();
        MouseButtonEvents.Uninstall();
        Rl.Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}
