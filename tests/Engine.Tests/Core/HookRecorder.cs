using System.Collections;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it receives into a shared journal, as "name:Hook".</summary>
internal sealed class HookRecorder : Behaviour
{
    /// <summary>The journal new recorders write to (set per test; tests run their body on one thread).</summary>
    [ThreadStatic]
    public static List<string>? CurrentJournal;

    [field: NotCloned]
    public List<string>? Journal { get; set; } = CurrentJournal;

    public string Label { get; set; } = "";

    public Func<HookRecorder, string, bool>? Throw { get; set; }

    public int Updates { get; private set; }

    private void Record(string hook)
    {
        Journal?.Add($"{(Label.Length > 0 ? Label : name)}:{hook}");
        if (Throw?.Invoke(this, hook) == true)
            throw new InvalidOperationException($"{hook} failed on purpose");
    }

    protected override void Awake() => Record("Awake");
    protected override void OnEnable() => Record("OnEnable");
    protected override void Start() => Record("Start");

    protected override void Update()
    {
        Updates++;
        Record("Update");
    }

    protected override void LateUpdate() => Record("LateUpdate");
    protected override void OnApplicationPause(bool paused) => Record($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Record($"Focus({focused})");
    protected override void OnDisable() => Record("OnDisable");
    protected override void OnDestroy() => Record("OnDestroy");

    public static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }
}

/// <summary>Creates a headless host (<see cref="TestEngine"/>) for one test and disposes it after, with a hook journal.</summary>
public abstract class HostedTest : IDisposable
{
    private readonly TestEngine _engine = new();

    protected HostedTest()
    {
        HookRecorder.CurrentJournal = Journal;
    }

    protected EngineHost Host => _engine.Host;

    protected List<string> Journal { get; } = new();

    internal static HookRecorder Recorder(SceneObject owner) => owner.AddComponent<HookRecorder>();

    /// <summary>Journal entries other than the per-frame ones.</summary>
    protected IEnumerable<string> Lifecycle => Journal.Where(e => !e.EndsWith(":Update", StringComparison.Ordinal) && !e.EndsWith(":LateUpdate", StringComparison.Ordinal));

    public void Dispose()
    {
        HookRecorder.CurrentJournal = null;
        _engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
