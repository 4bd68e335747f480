using Npgsql;

namespace SiteServer.Tests.Support;

/// <summary>A fact that needs the PostgreSQL server the test script starts; skipped, saying so, without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "COMMENTWALL_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"{Variable} is not set (scripts/test.sh starts a PostgreSQL server and sets it).";
    }

    /// <summary>Creates an empty database for one test and answers its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable)!;
        var name = "cw_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // The name is generated here from hex digits only; CREATE DATABASE takes no parameters.
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 100 }.ToString();
    }
}
