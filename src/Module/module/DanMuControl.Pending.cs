using System.Collections;
using Engine;

namespace Script.Module.DanMu;

// Members the main view calls whose work comes with the locating flow and the walls; they only log until then.
public partial class DanMuControl
{
    public void ManualRelocate() => Log.Info("ManualRelocate (pending: comes with the locating flow)");

    public void RestartDanmu() => Log.Info("RestartDanmu (pending: comes with the walls)");

    public IEnumerator SendDanMuComment(string comment, string color)
    {
        Log.Info($"SendDanMuComment '{comment}' {color} (pending: comes with posting)");
        yield break;
    }
}
