/*
 * Starts the application, runs its frame loop and turns the outcome into a process exit code. Main
 * owns the log file and the stop signals, and reports any exception that escapes Run. Run works in
 * a fixed order: options, settings, site, optional embedded server, window and engine, device
 * session, measuring tools, then one pass of the loop per frame. Both share a StartupProgress,
 * which Run updates as it advances and Main hands to StartupFault when something fails. A stop
 * request is checked once before the window is created and then before every frame.
 */
using System.Diagnostics;
using App.Hosting;
using App.Input;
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
    public static int Main(string[] args)
    {
        // Declared outside the try so that the catch block can still write to the log. It may be
        // null, hence the null-conditional calls.
        using var logFile = AppLogFile.TryOpen();
        using var stop = StopSignals.Install();
        var progress = new StartupProgress { LogPath = logFile?.Path };
        try
        {
            // If Run throws, its own using variables are disposed before the catch block below
            // executes, so the session, window and server are already closed when the fault is
            // reported.
            return Run(args, progress, stop);
        }
        catch (Exception ex)
        {
            // One line a user can act on; the trace goes to the log file only.
            var fault = StartupFault.Describe(ex, progress);
            logFile?.WriteFault(ex, fault.Message);
            Console.Error.WriteLine(fault.Message);
            return fault.ExitCode;
        }
    }

    private static int Run(string[] args, StartupProgress progress, StopSignals stop)
    {
        var sinceStart = Stopwatch.StartNew();
        var options = AppOptions.Parse(args);
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.HelpText());
            return ExitCodes.Success;
        }

        // Each step is set before the work it names, so after an exception the progress object
        // still tells where startup had got to.
        progress.Step = StartupStep.Settings;
        progress.SettingsPath = options.Device.SettingsPath;
        // Settings given on the command line win over the files, as COMMENTWALL_ variables do.
        foreach (var (key, value) in options.Device.SettingOverrides)
            Environment.SetEnvironmentVariable(SettingKeys.EnvironmentPrefix + key.ToUpperInvariant(), value);
        var settings = StartupSettings.Load(options.Device.SettingsPath, progress);
        ProgramSettings.ApplyToEngine(settings);
        var sitePath = settings.Bind<ProductSettings>().SiteDefinition;
        var site = sitePath.Length > 0 ? SiteDefinition.Load(sitePath) : SiteDefinition.LoadDefault();
        progress.Step = StartupStep.SiteServices;
        using var server = StartupSettings.UsesEmbeddedServices(settings) ? EmbeddedSiteServer.Start(settings, site) : null;
        // Must come before ModuleSettings.From, the session and the camera sensor settings, which
        // all read this variable and would otherwise get the settings without the server's
        // address.
        if (server is not null)
            settings = ClientAddresses.FollowServer(settings, server.BaseAddress);
        ModuleSettings.Current = ModuleSettings.From(settings);
        var textures = new StreetTexturePreparation(site, StreetTextureCache.Default());
        if (stop.IsRequested)
            return ExitCodes.Success;

        progress.Step = StartupStep.Window;
        // Disposal runs in reverse order of declaration: session, window, engine, then the
        // embedded server, so the session is closed while everything it was built on still exists.
        using var engine = EngineHost.Create();
        using var window = new RaylibWindow(engine, WindowFor(options.Device) with { TargetFps = options.TargetFps });
        using var session = DeviceSession.Create(engine, window, settings, site, textures);
        var projection = ARCameraProjection.Create(session.Controller.Phone, Device.Camera.CameraSensorSettings.FromDeployment(settings));
        var figures = LocationFigures.Create(session.Controller.Phone, projection, options.LocationReportPath);
        RegistrationOverlay.Create(session.Controller, figures);
        EntryToLocationTimer.Create(session.Host.Activity, figures);
        if (options.WallReportPath is { } wallReport)
            WallReport.Create(projection, wallReport);
        progress.Step = StartupStep.Running;
        var screenshots = new WindowScreenshots(window);
        if (options.Device.QuitAfterFrames is { } frames)
            FrameLimit.Create(frames, options.Device.ScreenshotPath, screenshots);
        var early = options.EarlyScreenshotPath is { } path ? new EarlyScreenshot(path, options.ScreenshotFrame, screenshots) : null;
        var meter = FrameRateMeter.Create();
        var appActions = new Dictionary<string, Action>
        {
            [DanmakuDemo.VisitAction] = () => DanmakuDemo.Open(session),
            [CommentLoad.OpenStreetAction] = () => CommentLoad.OpenStreet(session),
            [CommentLoad.LoadAction] = () => CommentLoad.Load(session),
            [FrameRateMeter.VisitAction] = meter.Mark,
        };
        var visit = options.Device.VisitScriptPath is { } script ? VisitLauncher.Start(script, session.Controller, site, screenshots, appActions) : null;
        // The condition is evaluated on demand: without a visit script it is true at once, with
        // one it is true only while the runner is not in the Running state.
        if (options.RandomPoses is { } poses)
            App.Measurements.RandomPoseLocating.Create(session.Controller.Phone, site, figures, poses,
                () => visit is null || visit.Runner.State != VisitState.Running);
        if (options.DanmakuDemo)
            DanmakuDemo.Open(session);
        // After the visit's start pose, which places the phone upright.
        if (options.Device.Landscape)
            session.Controller.SetLandscape(true);
        StatusOverlay.Create();
        var keys = new WindowKeys(window.Input, session.Host.Activity, session.Host.PermissionDialog);
        var orientation = new WindowOrientation(window, session.Controller);

        // Frames count from 1, and the AfterFrame calls follow RunFrame so that they act on a
        // completed frame.
        for (var frame = 1; !window.ShouldClose; frame++)
        {
            // A stop signal quits as the quit key does, on this thread, so everything sees the application quit.
            if (stop.IsRequested)
            {
                Application.Quit();
                break;
            }
            window.RunFrame();
            early?.AfterFrame();
            keys.AfterFrame();
            orientation.AfterFrame();
            if (frame == 1)
                Log.Info($"First frame drawn {sinceStart.ElapsedMilliseconds} ms after start");
        }
        // Reached both when the window closes and after a stop signal; a visit script's result
        // decides the exit code if one was given.
        return visit?.ExitCode ?? ExitCodes.Success;
    }

    /// <summary>A portrait phone screen, or a landscape one for --landscape, unless the command line gives a size.</summary>
    private static WindowOptions WindowFor(CommandLineOptions options)
    {
        var (width, height) = options.Landscape ? (Screen.DefaultHeight, Screen.DefaultWidth) : (Screen.DefaultWidth, Screen.DefaultHeight);
        // Width and height are overridden independently: --landscape with only a width of 1000
        // gives 1000 by Screen.DefaultWidth.
        return new WindowOptions { Width = options.Width ?? width, Height = options.Height ?? height };
    }
}
