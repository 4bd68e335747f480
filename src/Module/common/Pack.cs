namespace Quolm.Common;

/// <summary>The envelope that lets the object-only JSON reader take a top-level array.</summary>
[Serializable]
public class Pack<T>
{
    public List<T>? data;
}
