/*
 * Runs each stage's handlers in the order added; Add and Remove swap in a new array, never editing
 * the one Run may be looping over.
 */
namespace Engine;

/// <summary>The plugged-in stages of each <see cref="FrameStage"/>, copy-on-write so a stage may add or remove stages while running.</summary>
internal sealed class FrameStages
{
    /// <summary>
    /// Indexed by enum value (Input 0, Physics 1, Rendering 2), so a new stage needs another array
    /// here.
    /// </summary>
    private readonly IFrameStage[][] _stages = [[], [], []];

    public void Add(FrameStage stage, IFrameStage handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ref var list = ref _stages[(int)stage];
        list = [.. list, handler];
    }

    public bool Remove(FrameStage stage, IFrameStage handler)
    {
        ref var list = ref _stages[(int)stage];
        // Takes the first match only: a handler added twice needs two removals.
        var index = Array.IndexOf(list, handler);
        if (index < 0)
            return false;
        var copy = new List<IFrameStage>(list);
        copy.RemoveAt(index);
        list = copy.ToArray();
        return true;
    }

    public void Run(FrameStage stage, EngineHost host)
    {
        // A handler removed mid-loop still runs this time; one added waits for the next Run.
        foreach (var handler in _stages[(int)stage])
        {
            try
            {
                handler.Run(host);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Frame stage {stage} ({handler.GetType().Name}) threw");
            }
        }
    }

    private sealed class ActionStage(Action<EngineHost> action) : IFrameStage
    {
        public void Run(EngineHost host) => action(host);
    }

    /// <summary>
    /// Each call makes a distinct wrapper, so keep the returned one for Remove.
    /// </summary>
    public static IFrameStage FromAction(Action<EngineHost> action) => new ActionStage(action);
}
