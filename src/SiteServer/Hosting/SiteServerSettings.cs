using Microsoft.Extensions.Configuration;

namespace SiteServer.Hosting;

/// <summary>Non-credential settings of the services, bound from configuration onto the options.</summary>
public static class SiteServerSettings
{
    public static void Apply(IConfiguration configuration, SiteServerOptions options)
    {
    }
}
