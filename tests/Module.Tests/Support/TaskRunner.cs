using System.Collections;
using Engine;

namespace Module.Tests.Support;

/// <summary>A component that runs a test's resumable tasks as timed tasks.</summary>
public sealed class TaskRunner : Behaviour
{
    public static TaskRunner Create() => new SceneObject("task runner").AddComponent<TaskRunner>();

    public Engine.Tasks.TimedTask Run(IEnumerator routine) => StartTask(routine);
}
