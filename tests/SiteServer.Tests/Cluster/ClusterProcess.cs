using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using SiteServer.Security;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Cluster;

/// <summary>
/// Instances of the standalone server behind HAProxy, started and stopped by scripts/cluster.sh
/// exactly as a user would, in a run folder of their own.
/// </summary>
public sealed class ClusterProcess : IAsyncDisposable
{
    private readonly string _runDir;
    /// <summary>
    /// Added to the inherited environment on each script call, for stopping as well as starting.
    /// </summary>
    private readonly Dictionary<string, string> _environment;

    private ClusterProcess(string runDir, Dictionary<string, string> environment, int basePort, int balancerPort, int instances)
    {
        _runDir = runDir;
        _environment = environment;
        Balancer = new Uri($"http://127.0.0.1:{balancerPort}/");
        // The ports are consecutive: with a base of 30000 and three instances, these get 30000 to
        // 30002 and the balancer 30003. That is why StartAsync asks for one free port more than
        // there are instances.
        Instances = Enumerable.Range(0, instances).Select(i => new Uri($"http://127.0.0.1:{basePort + i}/")).ToList();
    }

    public Uri Balancer { get; }
    public IReadOnlyList<Uri> Instances { get; }

    public static async Task<ClusterProcess> StartAsync(SiteCredentials credentials, string database, int instances)
    {
        var runDir = Directory.CreateTempSubdirectory("commentwall-cluster-").FullName;
        var environment = new Dictionary<string, string>
        {
            ["SITESERVER_DLL"] = Path.Combine(AppContext.BaseDirectory, "SiteServer.dll"),
            ["COMMENTWALL_DATAFOLDER"] = Path.Combine(runDir, "data"),
            ["COMMENTWALL_APPKEY"] = credentials.AppKey,
            ["COMMENTWALL_APPSECRET"] = credentials.AppSecret,
            ["COMMENTWALL_TENANTID"] = credentials.TenantId,
            ["COMMENTWALL_PELORAAPPKEY"] = credentials.PeloraAppKey,
            ["COMMENTWALL_PELORASECRETKEY"] = credentials.PeloraSecretKey,
            ["COMMENTWALL_BAIDUAPPID"] = credentials.BaiduAppId,
            ["COMMENTWALL_BAIDUAPIKEY"] = credentials.BaiduApiKey,
            ["COMMENTWALL_BAIDUSECRETKEY"] = credentials.BaiduSecretKey,
        };
        var basePort = FreePortRun(instances + 1);
        var cluster = new ClusterProcess(runDir, environment, basePort, basePort + instances, instances);
        await cluster.RunScriptAsync(TimeSpan.FromMinutes(10), "start", "--instances", instances.ToString(CultureInfo.InvariantCulture),
            "--base-port", basePort.ToString(CultureInfo.InvariantCulture), "--balancer-port", (basePort + instances).ToString(CultureInfo.InvariantCulture),
            "--database", database, "--run-dir", runDir);
        return cluster;
    }

    /// <summary>The process id of instance <paramref name="index"/> (0-based), from its pid file.</summary>
    public int InstancePid(int index) => int.Parse(File.ReadAllText(Path.Combine(_runDir, $"instance-{index + 1}.pid")).Trim(), CultureInfo.InvariantCulture);

    /// <summary>
    /// The index is 0-based while the file names count from 1, so index 0 reads instance-1.log.
    /// </summary>
    public string InstanceLog(int index) => File.ReadAllText(Path.Combine(_runDir, $"instance-{index + 1}.log"));

    public async ValueTask DisposeAsync()
    {
        // The stop must come before the delete, since the run folder holds what the script needs
        // to find the instances. If stopping fails, the exception leaves the folder in place.
        await RunScriptAsync(TimeSpan.FromMinutes(1), "stop", "--run-dir", _runDir);
        // A folder that can't be removed yet does not fail a test that has otherwise passed.
        try { Directory.Delete(_runDir, recursive: true); } catch (IOException) { }
    }

    private async Task RunScriptAsync(TimeSpan timeout, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(RepositoryRoot(), "scripts", "cluster.sh"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in _environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // The instances keep the inherited output pipes open: read to the script's end only.
        var output = process.StandardOutput.ReadToEndAsync();
        // Both reads start before the wait, so a script that writes a lot can't block on a full
        // pipe. They are awaited only to build the failure message.
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        // Running out of time surfaces as an OperationCanceledException, not as the script failure
        // below.
        await process.WaitForExitAsync(cts.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"cluster.sh {arguments[0]} failed ({process.ExitCode}):\n{await errors}\n{await output}");
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest folder holding CommentWall.slnx, so the
    /// script is found whatever the build configuration's depth.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CommentWall.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Not inside the repository.");
    }

    /// <summary>
    /// The first of <paramref name="count"/> consecutive free local ports, below the range the
    /// system hands out to outgoing connections and port-0 listeners: a port free when looked at
    /// but in that range can be taken by a test running alongside before the instance binds it.
    /// </summary>
    private static int FreePortRun(int count)
    {
        int below = Math.Max(EphemeralPortsStart() - count, 10_001);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var first = Random.Shared.Next(10_000, below);
            if (Enumerable.Range(first, count).All(IsFree)) return first;
        }
        throw new InvalidOperationException("No run of free ports found.");
    }

    /// <summary>The first port of the system's ephemeral range (Linux's default when it cannot be read).</summary>
    private static int EphemeralPortsStart()
    {
        const string range = "/proc/sys/net/ipv4/ip_local_port_range";
        try
        {
            var first = File.ReadAllText(range).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0];
            return int.Parse(first, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 32_768;
        }
    }

    /// <summary>
    /// Tries to listen on the loopback address and lets go again on return, so the answer describes
    /// that moment and reserves nothing.
    /// </summary>
    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
