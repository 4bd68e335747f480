using App.HostScreens;
using Engine;
using Engine.Raylib.Window;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        using var host = EngineHost.Create();
        using var window = new RaylibWindow(host, new WindowOptions { Width = options.Width, Height = options.Height });
        _ = new HostApplication();
        var countdown = new FrameCountdown(options, window);
        while (!window.ShouldClose)
        {
            window.RunFrame();
            countdown.AfterFrame();
        }
        return 0;
    }
}
