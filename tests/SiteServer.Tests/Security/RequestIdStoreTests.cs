/*
 * Checks that a request id is accepted once within a time window, even across store instances and
 * server restarts. OpenPairAsync opens two stores on one database, and the tests register ids
 * through both in turn or at the same time. The last test goes through whole servers instead,
 * starting two in succession on one data folder. A manual clock drives the window in the store
 * tests.
 */
using System.Net;
using SiteServer.Security;
using SiteServer.Storage;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Security;

/// <summary>The durable request-id stores, each on its real database.</summary>
public sealed class RequestIdStoreTests : IAsyncLifetime
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(10);
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly string _folder = Directory.CreateTempSubdirectory("request-ids-").FullName;
    private readonly List<IAsyncDisposable> _stores = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stores are closed before the folder goes, since a database file still open can block the
        // delete on some systems.
        foreach (var store in _stores) await store.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Two stores on one database: two instances of the server, or one before and after a restart.</summary>
    private async Task<(IRequestIdStore First, IRequestIdStore Second)> OpenPairAsync(string database)
    {
        // Small pools: the test server's connection limit is shared with the tests running alongside.
        var postgres = database == "postgres"
            ? new Npgsql.NpgsqlConnectionStringBuilder(await PostgresFactAttribute.CreateDatabaseAsync()) { MaxPoolSize = 10 }.ToString()
            : null;
        IRequestIdStore Open()
        {
            IRequestIdStore store = postgres is null
                ? new SqliteRequestIdStore(Path.Combine(_folder, "ids.db"), Window, _clock)
                : new PostgresRequestIdStore(postgres, Window, _clock);
            // Noted before InitializeAsync runs, so a store whose initialization fails is still
            // disposed.
            _stores.Add((IAsyncDisposable)store);
            return store;
        }
        // The first store is ready before the second starts, so the second must cope with a
        // database that is already set up.
        var first = Open();
        await first.InitializeAsync();
        var second = Open();
        await second.InitializeAsync();
        return (first, second);
    }

    public static TheoryData<string> Databases()
    {
        var data = new TheoryData<string> { "sqlite" };
        // PostgreSQL joins only when its environment variable is set; without it the theories run
        // on SQLite alone.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable))) data.Add("postgres");
        return data;
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task An_id_is_refused_within_the_window_by_every_store_on_the_database_and_free_after_it(string database)
    {
        var (first, second) = await OpenPairAsync(database);

        Assert.Equal(ReplayCheck.Fresh, await first.TryRegisterAsync("a"));
        Assert.Equal(ReplayCheck.Replayed, await first.TryRegisterAsync("a"));
        Assert.Equal(ReplayCheck.Replayed, await second.TryRegisterAsync("a"));
        // One millisecond short of ten minutes the id is still refused; with the next step it is
        // exactly ten minutes old and free. The refused attempts in between must not extend the
        // window, or it would still be taken then.
        _clock.Advance(Window - TimeSpan.FromMilliseconds(1));
        Assert.Equal(ReplayCheck.Replayed, await second.TryRegisterAsync("a"));
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(ReplayCheck.Fresh, await second.TryRegisterAsync("a"));
        // Registering the id again starts a new window, and the other store must see it too.
        Assert.Equal(ReplayCheck.Replayed, await first.TryRegisterAsync("a"));
        Assert.Equal(ReplayCheck.Fresh, await first.TryRegisterAsync("b"));
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Of_many_concurrent_registrations_of_one_id_exactly_one_is_fresh(string database)
    {
        var (first, second) = await OpenPairAsync(database);
        var ids = Enumerable.Range(0, 50).Select(i => "id-" + i).ToList();

        // Each id is tried twice through each store, 200 calls in all. Task.Run puts the calls on
        // the thread pool, so they overlap even if a store does its work synchronously.
        var checks = await Task.WhenAll(ids.SelectMany(id => new[] { first, second, first, second }
            .Select(store => Task.Run(() => store.TryRegisterAsync(id)))));

        // Of the 200 calls 50 must be fresh and 150 replayed. A check followed by a separate
        // insert would let two calls through and raise the first count.
        Assert.Equal(ids.Count, checks.Count(c => c == ReplayCheck.Fresh));
        Assert.Equal(ids.Count * 3, checks.Count(c => c == ReplayCheck.Replayed));
    }

    [Fact]
    public async Task A_signed_request_accepted_once_is_refused_after_a_restart_of_the_server()
    {
        var dataFolder = Directory.CreateTempSubdirectory("siteserver-restart-").FullName;
        var echo = new EchoModule();
        var credentials = TestCredentials.Create();
        var id = Guid.NewGuid().ToString();
        try
        {
            // Each pass runs its own server, disposed at the end of the pass, so the second starts
            // only after the first has stopped.
            foreach (var expected in new[] { HttpStatusCode.OK, HttpStatusCode.Unauthorized })
            {
                await using var server = await RunningServer.StartAsync(o =>
                {
                    // Shared by both servers, so the second refusal cannot come from unknown
                    // credentials. The data folder is kept between them because it holds the ids
                    // seen.
                    o.Credentials = credentials;
                    o.DataFolder = dataFolder;
                    o.Modules = [echo];
                }, deleteDataFolder: false);
                using var request = SignedRequests.Create(HttpMethod.Post, new Uri(server.Host.BaseAddress, "/test/app"), "{}", credentials.App, requestId: id);
                using var response = await server.Client.SendAsync(request);
                Assert.Equal(expected, response.StatusCode);
            }
            // The one module serves both servers, so a count of 1 shows that the repeated request
            // never reached the handler.
            Assert.Equal(1, echo.Calls);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }
}
