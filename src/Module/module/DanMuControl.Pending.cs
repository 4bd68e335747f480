/*
 * Answers the discovery calls with log lines only: the queries send no request, and the result
 * handlers keep and place nothing.
 */
using Engine;
using Quolm.Network.Http;
using Quolm.XRSession;

namespace Script.Module.DanMu;

// Discovery members the locating flow calls; their own part replaces this file.
public partial class DanMuControl
{
    /// <summary>
    /// Neither argument is read and callback is never invoked, so no result handler runs from here.
    /// </summary>
    public void QueryPOI(LocateResult locateResult, Action<string, HttpResponse> callback) =>
        Log.Info("QueryPOI (discovery not in this build)");

    public void QueryNormalPOI(LocateResult locateResult, Action<string, HttpResponse> callback) =>
        Log.Info("QueryNormalPOI (discovery not in this build)");

    /// <summary>
    /// Only status is read, so httpResponse may be null; a null status is logged as empty text.
    /// </summary>
    public void OnGetDanmuPOIResult(string status, HttpResponse httpResponse) => Log.Info("OnGetDanmuPOIResult " + status);

    public void OnGetNormalPOIResult(string status, HttpResponse httpResponse) => Log.Info("OnGetNormalPOIResult " + status);
}
