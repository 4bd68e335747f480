using Engine;

namespace Script.Module.DanMu;

// Members the main view calls whose work comes with the locating flow; they only log until then.
public partial class DanMuControl
{
    public void ManualRelocate() => Log.Info("ManualRelocate (pending: comes with the locating flow)");
}
