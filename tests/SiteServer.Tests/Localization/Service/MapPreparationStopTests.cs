using Microsoft.Extensions.Logging.Abstractions;
using SiteServer.Localization;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// A map still being built when its servers stop is cancelled and waited for, so that no build runs on while the
/// process exits; a server started later builds afresh instead of sharing the cancelled work.
/// </summary>
public sealed class MapPreparationStopTests
{
    [Fact]
    public async Task The_last_server_to_stop_cancels_a_build_under_way_and_a_later_server_starts_its_own()
    {
        var folder = Directory.CreateTempSubdirectory("map-stop-");
        try
        {
            // An empty cache folder: the map must be built, which takes far longer than this test.
            var site = TestSites.WithEmptyWalls;
            var first = new LocalizationMap(site, folder.FullName, NullLogger<LocalizationMap>.Instance);
            var second = new LocalizationMap(site, folder.FullName, NullLogger<LocalizationMap>.Instance);
            first.Start();
            var building = second.GetInfoAsync();

            await first.StopAsync();
            Assert.False(building.IsCompleted, "the second server still needs the map");

            await second.StopAsync();
            // Asked again once the stop has returned, the preparation is over: cancelled, with nothing saved.
            var afterStop = second.GetInfoAsync();
            Assert.True(afterStop.IsCanceled, $"the build should be cancelled and over, not {afterStop.Status}");
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => building);
            Assert.Empty(folder.GetFiles("*", SearchOption.AllDirectories));

            var later = new LocalizationMap(site, folder.FullName, NullLogger<LocalizationMap>.Instance);
            later.Start();
            Assert.False(later.GetInfoAsync().IsCompleted, "a later server builds the map afresh");
            await later.StopAsync();
            Assert.True(later.GetInfoAsync().IsCanceled);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
