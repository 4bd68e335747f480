/*
 * Follows the locate time budget from its text setting through SiteServerSettings.Apply into the
 * options, and from the options through the module's AddServices into the LocalizationMap that the
 * container resolves.
 */
using Deployment;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SiteServer.Hosting;
using SiteServer.Localization;
using SiteServer.Localization.Budget;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Localization;

public sealed class LocateBudgetSettingTests
{
    private static SiteServerOptions Options() => new() { Credentials = TestCredentials.Create() };

    /// <summary>
    /// Null leaves the key out altogether, so that row tests an absent setting, not an empty one.
    /// </summary>
    private static DeploymentSettings Configuration(string? value) =>
        DeploymentSettings.FromValues(value is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["LocateBudgetMilliseconds"] = value });

    [Theory]
    [InlineData(null, 150)]
    [InlineData("250", 250)]
    [InlineData("62.5", 62.5)]
    public void The_locate_budget_is_a_setting_in_milliseconds(string? value, double milliseconds)
    {
        var options = Options();
        SiteServerSettings.Apply(Configuration(value), options);
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), options.LocateTimeBudget);
        // A fresh instance that no setting has touched must hold the default, whatever the row
        // applied to the other one.
        Assert.Equal(LocateBudget.DefaultTime, Options().LocateTimeBudget);
    }

    /// <summary>
    /// 1e9 would be a positive number, over eleven days in milliseconds, yet it must be refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-10")]
    [InlineData("fast")]
    [InlineData("1e9")]
    public void A_budget_that_is_no_positive_time_is_refused_naming_the_setting(string value)
    {
        var error = Assert.Throws<SettingsException>(() => SiteServerSettings.Apply(Configuration(value), Options()));
        Assert.Contains("LocateBudgetMilliseconds", error.Message);
    }

    [Fact]
    public void The_server_hands_its_budget_to_the_localization_map()
    {
        var options = Options();
        // 75 ms differs from the 150 ms expected without a setting, so a map that ignored the
        // options would fail here.
        options.LocateTimeBudget = TimeSpan.FromMilliseconds(75);
        var services = new ServiceCollection();
        services.AddLogging();
        new LocalizationModule { CacheFolder = Path.GetTempPath() }.AddServices(services, options);
        using var provider = services.BuildServiceProvider();
        var map = (LocalizationMap)provider.GetService(typeof(LocalizationMap))!;
        Assert.Equal(TimeSpan.FromMilliseconds(75), map.Budget.Time);
        Assert.Same(ThreadCpuClock.Instance, map.Clock);
    }
}
