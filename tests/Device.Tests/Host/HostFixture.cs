using Device.Host;
using Device.Phone;
using Engine;
using Deployment;
using Engine.Timing;
using Quolm.Platform.Java;
using Site;
using PhoneModel = global::Device.Phone.Phone;

namespace Device.Tests.Host;

/// <summary>A headless engine, a phone in the default site and the simulated host around it, on temporary folders.</summary>
public sealed class HostFixture : IDisposable
{
    private static readonly Lazy<SiteDefinition> s_site = new(SiteDefinition.LoadDefault);
    private readonly IDisposable _folders;
    private readonly IDisposable _scope;

    public HostFixture(IReadOnlyDictionary<string, string>? settings = null, string? root = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("host-tests-").FullName;
        _folders = StoragePaths.OverrideUnder(Root);
        Engine = EngineHost.CreateHeadless(new VirtualClock());
        Phone = new PhoneModel(new PhoneSettings(), new PhonePose(new SiteVector(0, 0, 1.5), 0));
        Host = SimulatedHost.Create(Engine, Phone, Site, DeploymentSettings.FromValues(settings ?? new Dictionary<string, string>()));
        _scope = Host.Use();
    }

    public static SiteDefinition Site => s_site.Value;

    public string Root { get; }

    public EngineHost Engine { get; }

    public PhoneModel Phone { get; }

    public SimulatedHost Host { get; }

    public static AndroidJavaObject CurrentActivity()
    {
        using var player = new AndroidJavaClass(EnginePlayer.ClassName);
        return player.GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField)!;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
        Engine.Dispose();
        _folders.Dispose();
    }

    public void DeleteRoot() => Directory.Delete(Root, recursive: true);
}
