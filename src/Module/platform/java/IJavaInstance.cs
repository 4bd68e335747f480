namespace Quolm.Platform.Java;

/// <summary>An object living on the simulated Java side; its class name finds its methods in the registry.</summary>
public interface IJavaInstance
{
    /// <summary>The fully qualified Java name of the object's class.</summary>
    string JavaClassName { get; }
}
