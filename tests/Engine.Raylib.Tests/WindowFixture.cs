using System.Collections.Concurrent;
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests;

/// <summary>
/// One real window for the whole test run (raylib allows one a process). The GL context belongs to the thread
/// that opened it, so every test's work runs on that thread through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private readonly TaskCompletionSource _opened = new();
    private EngineHost? _host;
    private RaylibWindow? _window;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Window" };
        _thread.Start();
        _opened.Task.GetAwaiter().GetResult();
    }

    public EngineHost Host => _host ?? throw new InvalidOperationException("The window is not open.");

    public RaylibWindow Window => _window ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Runs <paramref name="work"/> on the window's thread and waits for it.</summary>
    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    private void Loop()
    {
        try
        {
            _host = EngineHost.Create();
            _window = new RaylibWindow(_host, new WindowOptions { Width = Width, Height = Height, TargetFps = 0, Title = "窗口测试" });
            _opened.SetResult();
        }
        catch (Exception ex)
        {
            _opened.SetException(ex);
            return;
        }
        foreach (var work in _work.GetConsumingEnumerable())
            work();
        _window.Dispose();
        _host.Dispose();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
