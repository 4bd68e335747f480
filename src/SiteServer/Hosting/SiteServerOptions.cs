using Microsoft.Extensions.Logging;
using Site;
using SiteServer.DeviceCheck;
using SiteServer.Localization.Budget;
using SiteServer.Moderation;
using SiteServer.Security;

namespace SiteServer.Hosting;

/// <summary>Everything the site server needs to start. Credentials have no defaults.</summary>
public sealed class SiteServerOptions
{
    /// <summary>Listen addresses, separated by ';'. Port 0 picks a free port (see <see cref="SiteServerHost.Addresses"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    public required SiteCredentials Credentials { get; set; }

    /// <summary>Folder of the SQLite database and other server state.</summary>
    public string DataFolder { get; set; } = Deployment.ProductFolders.Current.Data;

    /// <summary>
    /// Base address written into the addresses the server hands out (bundle downloads). Empty:
    /// the first bound address. Never taken from a request's Host header.
    /// </summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>The services to run; the built-in set unless replaced.</summary>
    public IList<IServiceModule> Modules { get; set; } = SiteServerModules.CreateDefault();

    /// <summary>Replaces the console logger (tests capture the log here).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The street served: walls, POIs and their bundles. Default: the built-in site.</summary>
    public SiteDefinition? Site { get; set; }

    /// <summary>PostgreSQL connection string for the comments; empty: SQLite in <see cref="DataFolder"/>.</summary>
    public string? ContentDatabase { get; set; }

    /// <summary>Models and the AR engines they support (device check).</summary>
    public IList<DeviceSupportRule> DeviceTable { get; set; } = [.. DeviceSupportTable.DefaultRules];

    /// <summary>The moderation word list, used by the moderation service and comment posting alike.</summary>
    public IList<ModerationWord> ModerationWords { get; set; } = [.. DefaultWordList.Create()];

    public TimeSpan ModerationTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The longest one locate request may work before it answers FAIL.</summary>
    public TimeSpan LocateTimeBudget { get; set; } = LocateBudget.DefaultTime;
}
