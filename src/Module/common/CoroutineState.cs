using System.Collections;

namespace Quolm.Common;

/// <summary>A timed task's routine held back from running.</summary>
public class CoroutineState
{
    public IEnumerator routine;

    public CoroutineState(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        this.routine = routine;
    }
}
