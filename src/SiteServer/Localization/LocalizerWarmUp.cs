using System.IO.Compression;
using System.Text.Json;
using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization;

/// <summary>
/// Locates a rendered view of the street a few times before the first request. The first
/// locate of a process compiles the whole pipeline (about three times an ordinary locate's CPU
/// time) and the next ones run it unoptimized until the JIT's second tier takes over, which
/// would otherwise count against the first visitors' budgets and fail ordinary views. The view
/// goes in as a phone's request body (JSON, Base64, gzip) read by the request reader, so the
/// first visitor does not pay for compiling the decoding either.
/// </summary>
public static class LocalizerWarmUp
{
    public const int Rounds = 6;

    /// <summary>Locates the view <see cref="Rounds"/> times; stops between rounds once <paramref name="cancellationToken"/> is cancelled.</summary>
    public static bool Run(VisualLocalizer localizer, SiteRayCaster caster, CancellationToken cancellationToken = default)
    {
        var site = caster.Site;
        var facade = site.Facades.FirstOrDefault(f => f.Kind == FacadeKind.Street);
        if (facade is null) return false;
        // Five metres in front of the middle of a shop front, at eye height, looking at it a little from the side.
        var centre = facade.Origin + facade.Right * (facade.Width / 2);
        var eye = centre + facade.Normal * 5 + facade.Right * 1.5 + new SiteVector(0, 0, 1.6);
        var pose = SiteCameraPose.LookAt(eye, centre + new SiteVector(0, 0, 2.5));
        const int width = 800, height = 450;
        const double focal = 1450.0 * width / 1920;
        var intrinsics = new CameraIntrinsics(width, height, focal, focal, width / 2.0, height / 2.0);
        var pixels = caster.RenderLuminance(pose, intrinsics);
        var query = ReadAsRequest(pixels, width, height, focal);
        bool located = true;
        for (int i = 0; i < Rounds; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var outcome = localizer.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited));
            located &= outcome.Located;
            // The view is located by its matches alone; the drawing that settles harder views is warmed up here.
            if (outcome.Pose is { } found) localizer.DrawnViews?.Compare(found, query.Camera, query.Image);
        }
        return located;
    }

    private static LocateQuery ReadAsRequest(byte[] pixels, int width, int height, double focal)
    {
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(pixels);
        var body = JsonSerializer.SerializeToUtf8Bytes(new LocateRequest
        {
            Image = Convert.ToBase64String(compressed.GetBuffer(), 0, (int)compressed.Length),
            PreviousFloor = "",
            Bluetooth = [],
            CameraConfig = new CameraConfig { Width = width, Height = height, Fx = focal, Fy = focal, Cx = width / 2.0, Cy = height / 2.0 },
            ZipType = "gzip",
            GpsInfo = new GpsInfo(),
            MagneticInfo = new MagneticInfo { Gravity = [], Geomagnetic = [] },
        });
        if (LocateRequestReader.TryRead(body, out var query, out var error)) return query!;
        throw new InvalidOperationException("The warm-up view is not a valid request: " + error!.Message);
    }
}
