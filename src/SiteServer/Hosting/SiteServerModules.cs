using SiteServer.Content;
using SiteServer.DeviceCheck;
using SiteServer.Localization;
using SiteServer.Moderation;

namespace SiteServer.Hosting;

/// <summary>The services the site server runs by default. Add a new service's module here.</summary>
public static class SiteServerModules
{
    public static List<IServiceModule> CreateDefault() =>
    [
        new HealthModule(),
        new ContentModule(),
        new ModerationModule(),
        new DeviceCheckModule(),
        new LocalizationModule(),
        new TreasureHunt.TreasureHuntModule(),
    ];
}
