/*
 * Runs two servers with separate data folders against one PostgreSQL database and checks that
 * treasure progress belongs to the database, not to an instance. The helpers fill the module's own
 * URL templates, send through the given server's client and assert status 200, so the test itself
 * is just a sequence of takes and reads.
 */
extern alias module;

using System.Globalization;
using System.Net;
using System.Text;
using Engine.Serialization;
using module::Quolm.Common;
using SiteServer.Tests.Support;

using TreasuresInfo = module::TreasuresInfo;
using TakeTreasureReq = module::TakeTreasureReq;

namespace SiteServer.Tests.TreasureHunt;

/// <summary>Treasure progress in PostgreSQL: two server instances on one database see the same visitor's progress.</summary>
public sealed class PostgresTreasureHuntTests
{
    private const string Campaign = "hevin-street-hunt";

    private static async Task<TreasuresInfo> RecordsAsync(RunningServer server, string uid)
    {
        // The uid goes into the template unescaped, so pass only characters that can stand in a
        // URL as they are.
        using var request = ContentRequests.Get(server, string.Format(CultureInfo.InvariantCulture, ApiConfig.API_TREASURES_INFO, Campaign, uid, "Android", "dev-1", "P40"));
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonUtility.FromJson<TreasuresInfo>(await response.Content.ReadAsStringAsync());
    }

    private static async Task TakeAsync(RunningServer server, string uid, string treasureId)
    {
        using var request = ContentRequests.PostJson(server, JsonUtility.ToJson(new TakeTreasureReq(treasureId)),
            string.Format(CultureInfo.InvariantCulture, ApiConfig.API_TAKE_TREASURE_CHEST_URL, Campaign, uid, "Android", "dev-1", "P40"));
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [PostgresFact]
    public async Task A_treasure_taken_through_one_instance_is_opened_on_the_other_and_taking_twice_counts_once()
    {
        var database = await PostgresFactAttribute.CreateDatabaseAsync();
        await using var first = await RunningServer.StartAsync(o => o.ContentDatabase = database);
        // Starts after the first server because it takes over that server's credentials in place
        // of its own random ones.
        await using var second = await RunningServer.StartAsync(o =>
        {
            o.ContentDatabase = database;
            o.Credentials = first.Credentials;
        });

        await TakeAsync(first, "visitor-9", "treasure-poi-hevin-02");
        // The repeat goes through the other instance and must still answer 200 without raising the
        // count.
        await TakeAsync(second, "visitor-9", "treasure-poi-hevin-02");

        var seen = await RecordsAsync(second, "visitor-9");
        Assert.Equal(1, seen.completed);
        Assert.Equal([0, 1, 0, 0], seen.records!.Select(r => r.state));
        Assert.Equal(0, (await RecordsAsync(first, "visitor-10")).completed);
        // With a content database set, progress must not land in a SQLite file in the data folder.
        Assert.False(File.Exists(Path.Combine(first.DataFolder, "treasure-hunt.db")));
    }
}
