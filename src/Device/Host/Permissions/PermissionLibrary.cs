using Device.Host.Java;

namespace Device.Host.Permissions;

/// <summary>
/// The host's permission library. A request lists permission names; each group among them is answered by its preset,
/// else by the remembered answer, else by asking the visitor (one dialog per group, in the order first named), and
/// dialog answers are remembered. Requests are served one at a time: one made while another is open waits for it. The
/// results (0 granted, −1 denied, one per name, in order) are always reported later: handed on at the next frame of the
/// engine's main thread (so never before the request call has returned, even when nothing had to be asked) and
/// reported from the host's UI thread. Requests and dialogs run on the engine's main thread.
/// </summary>
public sealed class PermissionLibrary
{
    private readonly PermissionPresets _presets;
    private readonly PermissionMemory _memory;
    private readonly IPermissionPrompt _prompt;
    private readonly HostUiThread _uiThread;
    private readonly Action<Action> _nextFrame;
    private readonly Queue<Request> _waiting = new();
    private Request? _current;

    public PermissionLibrary(PermissionPresets presets, PermissionMemory memory, IPermissionPrompt prompt, HostUiThread uiThread, Action<Action> nextFrame)
    {
        _nextFrame = nextFrame ?? throw new ArgumentNullException(nameof(nextFrame));
        _presets = presets ?? throw new ArgumentNullException(nameof(presets));
        _memory = memory ?? throw new ArgumentNullException(nameof(memory));
        _prompt = prompt ?? throw new ArgumentNullException(nameof(prompt));
        _uiThread = uiThread ?? throw new ArgumentNullException(nameof(uiThread));
    }

    /// <summary>Requests not yet reported, the one being answered included.</summary>
    public int OpenRequests => _waiting.Count + (_current is null ? 0 : 1);

    public bool IsGranted(string permission) =>
        PermissionGroups.Of(permission) is { } group && Decided(group) == true;

    /// <summary>Fine or coarse location, either precision being enough for a position.</summary>
    public bool IsLocationGranted =>
        IsGranted("android.permission.ACCESS_FINE_LOCATION") || IsGranted("android.permission.ACCESS_COARSE_LOCATION");

    public void RequestAsync(IReadOnlyList<string> permissions, Action<string[], int[]> report)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(report);
        _waiting.Enqueue(new Request(permissions.ToArray(), report));
        if (_current is null)
            ServeNext();
    }

    private void ServeNext()
    {
        if (!_waiting.TryDequeue(out var request))
        {
            _current = null;
            return;
        }
        _current = request;
        Continue(request);
    }

    private void Continue(Request request)
    {
        foreach (var group in request.Groups)
        {
            if (Decided(group) is not null)
                continue;
            _prompt.Ask(group, granted =>
            {
                _memory.Remember(group, granted);
                Continue(request);
            });
            return;
        }
        Finish(request);
    }

    private void Finish(Request request)
    {
        var names = request.Permissions;
        var results = names.Select(n => IsGranted(n) ? PermissionGroups.Granted : PermissionGroups.Denied).ToArray();
        _nextFrame(() => _uiThread.Post(() => request.Report(names, results)));
        ServeNext();
    }

    private bool? Decided(PermissionGroup group) => _presets.For(group) switch
    {
        PresetAnswer.Grant => true,
        PresetAnswer.Deny => false,
        _ => _memory.Answer(group),
    };

    private sealed record Request(string[] Permissions, Action<string[], int[]> Report)
    {
        public IEnumerable<PermissionGroup> Groups =>
            Permissions.Select(PermissionGroups.Of).OfType<PermissionGroup>().Distinct();
    }
}
