using Engine;

namespace Quolm.Platform.AR;

/// <summary>
/// Base of the AR components: makes its subsystem on demand from <see cref="ARPlatform.framework"/>, starts it when
/// enabled, stops it when disabled and destroys it with the component.
/// </summary>
public abstract class SubsystemLifecycleManager<TSubsystem> : Behaviour where TSubsystem : class, ISubsystem
{
    public TSubsystem? subsystem { get; private set; }

    /// <summary>Creates the subsystem if there is none yet; it stays absent when the framework has none.</summary>
    public void CreateSubsystemIfNecessary()
    {
        if (subsystem is not null)
            return;
        var framework = ARPlatform.framework;
        subsystem = framework is null ? null : CreateSubsystem(framework);
    }

    protected abstract TSubsystem? CreateSubsystem(IARFramework framework);

    protected override void OnEnable()
    {
        CreateSubsystemIfNecessary();
        if (subsystem is not null)
        {
            OnBeforeStart();
            subsystem.Start();
        }
    }

    protected override void OnDisable() => subsystem?.Stop();

    protected override void OnDestroy()
    {
        subsystem?.Destroy();
        subsystem = null;
    }

    protected virtual void OnBeforeStart() { }
}
