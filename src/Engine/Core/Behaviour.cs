using System.Collections;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// A component with an enabled switch, the engine's hooks, timed tasks and delayed calls.
/// Hooks are protected virtual; an exception thrown by one is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsDestroyed)
                return;
            if (value)
                Activation.EnableBehaviour(this);
            else
                Activation.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object active in the scene.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    internal bool IsAwake { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsQueuedForStart { get; set; }

    /// <summary>OnEnable has run and OnDisable has not since: the behaviour is registered in <see cref="ActiveScene"/>.</summary>
    internal bool IsEnabledInScene => ActiveScene is not null;

    internal Scene? ActiveScene { get; set; }
    internal int EnabledSlot { get; set; } = -1;

    internal List<TimedTask>? Tasks { get; set; }
    internal List<DelayedCall>? Calls { get; set; }

    /// <summary>
    /// Engine-side notification, before OnEnable / after OnDisable, for parts that keep scene registries
    /// (cameras, renderers, colliders) whatever the subclass does with its hooks.
    /// </summary>
    internal virtual void OnEnabledInScene(Scene scene) { }

    internal virtual void OnDisabledInScene(Scene scene) { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // --- timed tasks ---------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then resumes it frame by frame.
    /// Refused (logged, a finished task returned) unless the behaviour is active and enabled.
    /// </summary>
    public TimedTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabled)
        {
            Log.Error($"Cannot start a timed task on {name} ({GetType().Name}): it is not active and enabled.");
            return TimedTask.CreateFinished(this);
        }
        return ActiveHost.Tasks.Start(this, routine);
    }

    public void StopTask(TimedTask? task)
    {
        if (task is null || task.IsDone || task.Owner != this)
            return;
        task.Host.Tasks.Stop(task);
    }

    public void StopAllTasks()
    {
        var tasks = Tasks;
        if (tasks is null || tasks.Count == 0)
            return;
        var host = tasks[0].Host;
        host.Tasks.StopAll(this);
    }

    // --- delayed calls -------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> once, <paramref name="delaySeconds"/> later (frame clock).</summary>
    public void ScheduleCall(string methodName, float delaySeconds)
        => ScheduleCore(methodName, delaySeconds, repeating: false, 0f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/> (at most once a frame).</summary>
    public void ScheduleRepeating(string methodName, float delaySeconds, float intervalSeconds)
    {
        if (intervalSeconds < 0f || float.IsNaN(intervalSeconds))
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "The interval must be zero or positive.");
        ScheduleCore(methodName, delaySeconds, repeating: true, intervalSeconds);
    }

    public void CancelCall(string methodName)
    {
        if (Calls is not { Count: > 0 } calls)
            return;
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].MethodName == methodName)
                calls[i].Cancel();
        }
    }

    public void CancelAllCalls()
    {
        if (Calls is not { Count: > 0 } calls)
            return;
        for (var i = calls.Count - 1; i >= 0; i--)
            calls[i].Cancel();
    }

    public bool IsCallScheduled(string methodName)
    {
        if (Calls is not { Count: > 0 } calls)
            return false;
        foreach (var call in calls)
        {
            if (call.MethodName == methodName)
                return true;
        }
        return false;
    }

    /// <summary>True when any delayed call is scheduled on this behaviour.</summary>
    public bool IsAnyCallScheduled() => Calls is { Count: > 0 };

    private void ScheduleCore(string methodName, float delaySeconds, bool repeating, float intervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed)
            return;
        var method = CallableMethods.Find(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Cannot schedule '{methodName}' on {name}: {GetType().Name} has no parameterless instance method of that name.");
            return;
        }
        var host = OwningHost ?? throw new InvalidOperationException("No engine host is running.");
        host.Calls.Schedule(this, methodName, method, delaySeconds, repeating, intervalSeconds);
    }

    private EngineHost ActiveHost => sceneObject.scene!.host;

    internal override void DestroyNow()
    {
        Destruction.DestroyBehaviour(this);
        base.DestroyNow();
    }

    // --- hook dispatch (engine side) -----------------------------------------------------------

    internal void InvokeAwake() => Guard(this, static b => b.Awake(), nameof(Awake));
    internal void InvokeOnEnable() => Guard(this, static b => b.OnEnable(), nameof(OnEnable));
    internal void InvokeStart() => Guard(this, static b => b.Start(), nameof(Start));
    internal void InvokeOnDisable() => Guard(this, static b => b.OnDisable(), nameof(OnDisable));
    internal void InvokeOnDestroy() => Guard(this, static b => b.OnDestroy(), nameof(OnDestroy));

    internal void InvokeUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            ReportHookFailure(ex, nameof(Update));
        }
    }

    internal void InvokeLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            ReportHookFailure(ex, nameof(LateUpdate));
        }
    }

    internal void InvokeApplicationPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception ex)
        {
            ReportHookFailure(ex, nameof(OnApplicationPause));
        }
    }

    internal void InvokeApplicationFocus(bool focused)
    {
        try
        {
            OnApplicationFocus(focused);
        }
        catch (Exception ex)
        {
            ReportHookFailure(ex, nameof(OnApplicationFocus));
        }
    }

    private static void Guard(Behaviour behaviour, Action<Behaviour> hook, string hookName)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception ex)
        {
            behaviour.ReportHookFailure(ex, hookName);
        }
    }

    internal void ReportHookFailure(Exception ex, string hookName)
        => Log.Exception(ex, $"{GetType().Name}.{hookName} on '{SafeName}' threw");

    private string SafeName => sceneObject.name;
}
