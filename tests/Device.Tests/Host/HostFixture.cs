using Device.Host;
using Device.Phone;
using Engine;
using Deployment;
using Quolm.Platform.Java;
using Site;
using PhoneModel = global::Device.Phone.Phone;

namespace Device.Tests.Host;

/// <summary>A headless engine (<see cref="TestEngine"/>), a phone in the default site and the simulated host around it, on temporary folders.</summary>
public sealed class HostFixture : IDisposable
{
    private static readonly Lazy<SiteDefinition> s_site = new(SiteDefinition.LoadDefault);
    private readonly TestEngine _engine;
    private readonly IDisposable _scope;

    /// <param name="root">Folders to reuse (a second start on the same install); default: new temporary ones.</param>
    public HostFixture(IReadOnlyDictionary<string, string>? settings = null, string? root = null)
    {
        _engine = new TestEngine(root);
        Phone = new PhoneModel(new PhoneSettings(), new PhonePose(new SiteVector(0, 0, 1.5), 0));
        Host = SimulatedHost.Create(Engine, Phone, Site, DeploymentSettings.FromValues(settings ?? new Dictionary<string, string>()));
        _scope = Host.Use();
    }

    public static SiteDefinition Site => s_site.Value;

    public string Root => _engine.Root;

    public EngineHost Engine => _engine.Host;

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
        _engine.Dispose();
    }

    public void DeleteRoot() => Directory.Delete(Root, recursive: true);
}
