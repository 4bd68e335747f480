using Engine;

namespace Script.Module.DanMu;

// Main-view members the locating flow calls; the main view's own part replaces this file.
public partial class DanmuView
{
    public void ShowMainView() => Log.Info("ShowMainView (main view not in this build)");
}
