using App.Hosting;
using Engine;
using Script.Module.DanMu;

namespace App.Screens;

/// <summary>
/// The scrolling comment layer on its own (<c>--danmaku-demo</c>, visit action "danmaku-demo"): the host's main screen
/// steps aside, the street camera picture is shown, and the layer's test scene is built in front of the street
/// camera as it stands and drawn over it by a camera of its own, fed with its demo comments, which cross the window from right to left.
/// </summary>
public static class DanmakuDemo
{
    public const string Option = "--danmaku-demo";
    public const string VisitAction = "danmaku-demo";

    /// <summary>Shows the street and builds the layer over its camera; a second call leaves the layer that is there.</summary>
    public static void Open(DeviceSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (SceneObject.Find(TestDanmakuScene.LayerObjectName) is not null)
            return;
        session.Host.Activity.MainScreen.Hide();
        var view = session.Entry.View;
        view.Open();
        var street = view.Camera ?? throw new InvalidOperationException("The street view has no camera to show the comment layer over.");
        TestDanmakuScene.Build(DanmakuDemoCamera.Create(street).camera);
        Log.Info("Scrolling comment layer demo opened over the street camera");
    }
}
