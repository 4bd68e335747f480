using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace SiteServer.Storage;

/// <summary>
/// Listens for the walls changed by any server on the database (LISTEN on the change channel)
/// and reports them. A lost connection is reported too (<c>listening(false)</c>): notices sent
/// meanwhile are gone, so whoever caches must stop until <c>listening(true)</c> again.
/// </summary>
public sealed class PostgresChangeNotices(string connectionString, Action<string> changed, Action<bool> listening,
    ILogger<PostgresChangeNotices> log) : BackgroundService
{
    /// <summary>The channel listened on; each notice's payload is a wall id.</summary>
    public const string Channel = CommentSql.ChangeChannel;

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await ListenAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever broke the connection, the server goes on (a failed background service
                // would stop the host): uncached until the notices are back.
                listening(false);
                log.LogWarning("Feed change notices interrupted ({Reason}); feeds are read from the database until they are back", e.Message);
                await Task.Delay(RetryDelay, stoppingToken).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    private async Task ListenAsync(CancellationToken stoppingToken)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 10 };
        await using var connection = new NpgsqlConnection(builder.ToString());
        await connection.OpenAsync(stoppingToken);
        connection.Notification += (_, notice) => changed(notice.Payload);
        await using (var command = new NpgsqlCommand("LISTEN " + CommentSql.ChangeChannel, connection))
            await command.ExecuteNonQueryAsync(stoppingToken);
        listening(true);
        while (true) await connection.WaitAsync(stoppingToken);
    }
}
