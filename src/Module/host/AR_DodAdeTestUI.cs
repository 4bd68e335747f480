using Engine;
using Engine.UI;
using Quolm.Platform.Host;

/// <summary>Opens the module from inside it, as the host's entry would (a test aid; its button starts hidden).</summary>
public sealed class AR_DodAdeTestUI : Behaviour
{
    public const string ExampleParameters = "{\"userid\":\"testuseridxwrewrqwrgb\",\"version\":\"0.0.0\"}";

    public Button? _ShowDanMuEntity;

    protected override void Awake()
    {
        if (!_ShowDanMuEntity.IsAbsent())
            _ShowDanMuEntity!.sceneObject.SetActive(false);
    }

    /// <summary>Sends the host's opening message, with the example user, to the bridge.</summary>
    public void ShowDanmuEntity()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        new HostMessageDispatcher(host).Send(nameof(ARSample_hevin), "BrelPelora_SwitchToARbarrageModule", ExampleParameters);
    }

    public void HideDanmuEntity()
    {
    }
}
