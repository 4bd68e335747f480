namespace Engine.Animation;

/// <summary>
/// A snapshot of the animator's current state. <see cref="normalizedTime"/> is play time over length: its
/// whole part counts the passes completed, so it goes past 1 both when looping and when a non-looping state
/// holds its last pose. A zero-length state reads 1.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's name; empty when the animator has no state.</summary>
    public string name { get; }

    public float normalizedTime { get; }

    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal) && name.Length > 0;
}
