/*
 * Checks the view's download bubble through a held wall load and by setting fractions directly.
 * The first test fetches the wall bundle, serves the same bytes from a local server that pauses
 * halfway, and starts LoadDanmuWall for a record pointing there. While the transfer is held it
 * compares text and bar with the bytes received, then releases the server and waits for the wall.
 * The second test calls SetDownloadProgress alone, where null hides the bubble.
 */
using Module.Tests.MainView;
using Module.Tests.Support;
using Quolm;
using Quolm.ResourceManager;
using Script.Module.DanMu;
using TestSupport;

namespace Module.Tests.Walls;

/// <summary>The view's download bubble while a wall's bundle downloads: how far it is, then gone once the wall stands.</summary>
public sealed class DownloadProgressTests
{
    [Fact]
    public void The_bubble_shows_how_far_the_wall_bundle_is_and_goes_once_the_wall_stands()
    {
        using var site = RunningSite.Start();
        using var rig = new MainViewRig();
        // The content server's own wall bundle, handed out by a server that stops halfway until the test lets it go on.
        var bundle = WallsRig.Send(rig.Rig.Engine, new Quolm.Network.Http.HttpRequest(site.BundleUrl("danmu_wall"))
            .AddHeader("Authorization", site.ContentAuthorization)).RawBody();
        Assert.NotNull(bundle);
        using var goOn = new ManualResetEventSlim();
        using var server = new LocalHttpServer(_ => new ServerReply(200, "OK", bundle!, "model/gltf-binary", Halfway: () => goOn.Wait(TimeSpan.FromSeconds(30))));
        rig.ShowMainView();
        // ActiveDownloads is shared between tests, and the wait for the first half matches only a
        // list of exactly one download, so leftovers must finish first.
        rig.Rig.RunUntil(() => ResourceLoaderOld.ActiveDownloads.Count == 0, what: "downloads of earlier tests");
        Assert.False(rig.View.DownloadProgress!.activeSelf);
        var record = new PoiInfoData
        {
            poiId = "wall-slow",
            poiName = "slow wall",
            class1Id = DanMuControl.BulletScreenClass,
            scale = new Scale { x = 1, y = 1, z = 1 },
            resource = new Resource { resourceName = "DanmuWall", bundleUrl = server.Url("/slow/danmu_wall.glb"), bundleMd5 = site.Bundles.Get("danmu_wall").Md5 },
        };

        try
        {
            rig.Rig.Engine.OnMainThread(() => rig.Control.StartTask(rig.Control.LoadDanmuWall(record)));
            rig.Rig.RunUntil(() => ResourceLoaderOld.ActiveDownloads is [{ receivedBytes: var got }] && got >= bundle!.Length / 2, what: "the first half");
            rig.Step();

            // The percent is rounded down: a bundle of 1001 bytes stops at 500, which is 49.95 and
            // shows as 49%.
            var expected = (int)MathF.Floor(bundle!.Length / 2 * 100f / bundle.Length);
            Assert.True(rig.View.DownloadProgress!.activeInHierarchy);
            Assert.Equal($"{expected}%", rig.View.DownloadProgressText);
            Assert.Equal(bundle.Length / 2 / (float)bundle.Length, rig.View.DownloadProgressFill, 3);
        }
        finally
        {
            // Released in finally so that a failed assertion does not leave the server's reply
            // waiting out its 30 s.
            goOn.Set();
        }
        rig.Rig.RunUntil(() => rig.Control.DanmuWall is not null, what: "the wall");
        rig.Step();
        Assert.False(rig.View.DownloadProgress!.activeSelf);
    }

    /// <summary>
    /// The text drops the fraction of a percent while the bar keeps it: 0.426 gives 42% and 0.426.
    /// Values outside 0 to 1 are clamped, so 1.5 reads as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0f)]
    [InlineData(0.426f, "42%", 0.426f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(1.5f, "100%", 1f)]
    [InlineData(-0.2f, "0%", 0f)]
    public void The_bubble_says_the_whole_percent_and_fills_its_bar_as_far(float fraction, string text, float fill)
    {
        using var rig = new MainViewRig();
        // Starting from 0.7 makes each case replace an earlier value, so the zero cases show that
        // the bar goes back.
        rig.View.SetDownloadProgress(0.7f);
        rig.View.SetDownloadProgress(fraction);
        Assert.True(rig.View.DownloadProgress!.activeSelf);
        Assert.Equal(text, rig.View.DownloadProgressText);
        Assert.Equal(fill, rig.View.DownloadProgressFill, 4);
        rig.View.SetDownloadProgress(null);
        Assert.False(rig.View.DownloadProgress!.activeSelf);
    }
}
