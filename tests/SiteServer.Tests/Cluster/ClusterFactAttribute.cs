using SiteServer.Tests.Support;

namespace SiteServer.Tests.Cluster;

/// <summary>A fact that needs the test script's PostgreSQL server and HAProxy; skipped, saying so, without them.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)))
            Skip = $"{PostgresFactAttribute.Variable} is not set (scripts/test.sh starts a PostgreSQL server and sets it).";
        else if (HaproxyPath() is null)
            Skip = "haproxy is not installed (scripts/setup.sh installs it).";
    }

    public static string? HaproxyPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin")
            .Select(folder => Path.Combine(folder, "haproxy"))
            .FirstOrDefault(File.Exists);
}
