/*
 * Checks on a running server that /health answers 200 with status "ok" to a request without
 * credentials, and that an unknown route is a 404. Each test starts and disposes its own server.
 */
using System.Net;
using System.Text.Json;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Hosting;

public sealed class HealthTests
{
    [Fact]
    public async Task Health_answers_ok_without_credentials_on_the_bound_port()
    {
        await using var server = await RunningServer.StartAsync();

        Assert.Equal("127.0.0.1", server.Host.BaseAddress.Host);
        // Port 0 asks the system for any free port, so the address must show the port that was
        // really bound.
        Assert.NotEqual(0, server.Host.BaseAddress.Port);
        using var response = await server.Client.GetAsync("/health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("ok", json.RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Unknown_route_is_404()
    {
        await using var server = await RunningServer.StartAsync();
        using var response = await server.Client.GetAsync("/no/such/route");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
