using System.Collections;
using Engine.Tasks;

namespace Quolm.Common;

/// <summary>Runs timed tasks for code that has no component of its own.</summary>
public sealed class CoroutineManager : SingletonManager<CoroutineManager>
{
    public static TimedTask Start(IEnumerator routine) => Instance.StartTask(routine);

    public static CoroutineState CreateTask(IEnumerator routine) => new(routine);
}
