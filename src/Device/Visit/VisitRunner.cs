using System.Collections;
using Device.Controls;
using Engine;
using Engine.Tasks;
using Site;

namespace Device.Visit;

public enum VisitState
{
    NotStarted,
    Running,
    Completed,
    Failed,
}

/// <summary>
/// Runs a visit script's steps one after another as a timed task on the engine's frame clock, through the
/// same phone controller the keyboard drives. A step that fails logs why and ends the visit (state Failed);
/// the App decides what a failed visit means for its exit code (<see cref="Finished"/>).
/// </summary>
public sealed class VisitRunner : Behaviour
{
    private VisitContext? _context;
    private TimedTask? _task;

    public VisitState State { get; private set; }

    public VisitScript? Script { get; private set; }

    /// <summary>The step being run, or null before and after.</summary>
    public VisitStep? CurrentStep { get; private set; }

    /// <summary>Why the visit failed, or null.</summary>
    public string? Error { get; private set; }

    public IReadOnlyList<string> ScreenshotsTaken => _context?.ScreenshotsTaken ?? [];

    /// <summary>Raised once when the visit ends, completed or failed.</summary>
    public event Action<VisitRunner>? Finished;

    /// <summary>Adds a runner on a new object "Visit runner".</summary>
    public static VisitRunner Create(PhoneController controller, SiteDefinition site, IScreenshotTaker? screenshots)
    {
        var runner = new SceneObject("Visit runner").AddComponent<VisitRunner>();
        runner.Configure(controller, site, screenshots);
        return runner;
    }

    public void Configure(PhoneController controller, SiteDefinition site, IScreenshotTaker? screenshots)
        => _context = new VisitContext(controller, site, screenshots);

    /// <summary>Checks the script against the site (throws <see cref="VisitScriptException"/>) and starts it.</summary>
    public TimedTask Run(VisitScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var context = _context ?? throw new InvalidOperationException("The visit runner is not configured: call Configure first.");
        if (State == VisitState.Running)
            throw new InvalidOperationException($"A visit is already running ({Script!.Name}).");
        script.CheckAgainst(context.Site);
        Script = script;
        Error = null;
        State = VisitState.Running;
        _task = StartTask(Steps(script, context));
        return _task;
    }

    private IEnumerator Steps(VisitScript script, VisitContext context)
    {
        Log.Info($"Visit '{script.Name}': {script.Steps.Count} steps");
        if (script.Start is { } start)
            context.Controller.Phone.Teleport(start);
        foreach (var step in script.Steps)
        {
            CurrentStep = step;
            var routine = step.Run(context);
            while (true)
            {
                bool more;
                try
                {
                    more = routine.MoveNext();
                }
                catch (VisitStepFailure failure)
                {
                    End(VisitState.Failed, failure.Message);
                    yield break;
                }
                if (!more)
                    break;
                yield return routine.Current;
            }
        }
        End(VisitState.Completed, null);
    }

    private void End(VisitState state, string? error)
    {
        State = state;
        Error = error;
        CurrentStep = null;
        if (error is not null && state == VisitState.Failed && Application.isQuitting)
            Log.Info($"Visit '{Script!.Name}' cut short: the application is quitting");
        else if (error is not null)
            Log.Error($"Visit '{Script!.Name}' stopped: {error}");
        else
            Log.Info($"Visit '{Script!.Name}' completed");
        Finished?.Invoke(this);
    }

    protected override void OnDisable()
    {
        // Tasks stop with the behaviour; a visit cut short that way has not completed.
        if (State == VisitState.Running)
            End(VisitState.Failed, "the visit runner was disabled.");
    }
}
