using System.Diagnostics;
using App.Hosting;
using App.Screens;
using App.Startup;
using App.Visits;
using Device.Visit;
using Engine;
using Engine.Raylib.Window;
using Deployment;
using Quolm.Common;
using Site;

namespace App;

public static class Program
{
    public const int UsageExitCode = 2;
    public const int StartFailedExitCode = 3;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return UsageExitCode;
        }
        catch (Exception ex) when (ex is SettingsException or VisitScriptException or InvalidDataException or FormatException or SiteDefinitionException)
        {
            Console.Error.WriteLine(ex.Message);
            return UsageExitCode;
        }
        catch (EmbeddedServerException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return StartFailedExitCode;
        }
    }

    private static int Run(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var options = AppOptions.Parse(args);
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.HelpText());
            return 0;
        }

        // Settings given on the command line win over the files, as COMMENTWALL_ variables do.
        foreach (var (key, value) in options.Device.SettingOverrides)
            Environment.SetEnvironmentVariable(SettingKeys.EnvironmentPrefix + key.ToUpperInvariant(), value);
        var settings = StartupSettings.Load(options.Device.SettingsPath);
        ProgramSettings.ApplyToEngine(settings);
        var sitePath = settings.Bind<ProductSettings>().SiteDefinition;
        var site = sitePath.Length > 0 ? SiteDefinition.Load(sitePath) : SiteDefinition.LoadDefault();
        using var server = StartupSettings.UsesEmbeddedServices(settings) ? EmbeddedSiteServer.Start(settings, site) : null;
        if (server is not null)
            settings = ClientAddresses.FollowServer(settings, server.BaseAddress);
        ModuleSettings.Current = ModuleSettings.From(settings);
        var textures = new StreetTexturePreparation(site);

        using var engine = EngineHost.Create();
        using var window = new RaylibWindow(engine, WindowFor(options.Device));
        using var session = DeviceSession.Create(engine, window, settings, site, textures);
        var projection = ARCameraProjection.Create(session.Controller.Phone, Device.Camera.CameraSensorSettings.FromDeployment(settings));
        var figures = LocationFigures.Create(session.Controller.Phone, projection, options.LocationReportPath);
        RegistrationOverlay.Create(session.Controller, figures);
        var screenshots = new WindowScreenshots(window);
        if (options.Device.QuitAfterFrames is { } frames)
            FrameLimit.Create(frames, options.Device.ScreenshotPath, screenshots);
        var early = options.EarlyScreenshotPath is { } path ? new EarlyScreenshot(path, options.ScreenshotFrame, screenshots) : null;
        var visit = options.Device.VisitScriptPath is { } script ? VisitLauncher.Start(script, session.Controller, site, screenshots) : null;
        // After the visit's start pose, which places the phone upright.
        if (options.Device.Landscape)
            session.Controller.SetLandscape(true);

        for (var frame = 1; !window.ShouldClose; frame++)
        {
            window.RunFrame();
            early?.AfterFrame();
            if (frame == 1)
                Log.Info($"First frame drawn {sinceStart.ElapsedMilliseconds} ms after start");
        }
        return visit?.ExitCode ?? 0;
    }

    /// <summary>A portrait phone screen, or a landscape one for --landscape, unless the command line gives a size.</summary>
    private static WindowOptions WindowFor(CommandLineOptions options)
    {
        var (width, height) = options.Landscape ? (Screen.DefaultHeight, Screen.DefaultWidth) : (Screen.DefaultWidth, Screen.DefaultHeight);
        return new WindowOptions { Width = options.Width ?? width, Height = options.Height ?? height };
    }
}
