using Device.Host.Activity;
using Engine;
using Quolm.XRSession;
using Script.Module.DanMu;

namespace App.Screens;

/// <summary>
/// The comment-wall module in the window: its host bridge "ARSample_hevin" (the scene object the host's messages go
/// to) and the street camera picture, which is shown beneath the module's views while the module is in front and
/// switched off while one of the host's own screens is. It lives as long as the host activity it follows.
/// </summary>
public sealed class ModuleEntryPoint
{
    private readonly HostActivity _activity;
    private readonly StreetView _view;

    private ModuleEntryPoint(HostActivity activity, StreetView view, ARSample_hevin bridge)
    {
        _activity = activity;
        _view = view;
        Bridge = bridge;
        _activity.ScreenChanged += OnScreenChanged;
    }

    public ARSample_hevin Bridge { get; }

    /// <summary>The camera picture of the street.</summary>
    public StreetView View => _view;

    /// <summary>Installs the module with <paramref name="config"/> and lets the street picture follow the host's screens.</summary>
    public static ModuleEntryPoint Create(HostActivity activity, XRSessionConfig config, Func<StreetView> createView)
    {
        ArgumentNullException.ThrowIfNull(activity);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(createView);
        var bridge = DanMuModule.Install(config);
        var view = createView();
        return new ModuleEntryPoint(activity, view, bridge);
    }

    private void OnScreenChanged(HostScreen screen)
    {
        if (screen == HostScreen.Module)
            _view.Open();
        else if (screen == HostScreen.Main)
            _view.Close();
        Log.Info($"Host screen: {screen}");
    }
}
