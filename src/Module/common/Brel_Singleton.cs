namespace BrelEngine.Core;

/// <summary>A process-wide plain object, made on first use; safe to reach from any thread.</summary>
public abstract class Brel_Singleton<T> where T : class, new()
{
    private static readonly object s_gate = new();
    private static volatile T? s_instance;

    public static T instance
    {
        get
        {
            if (s_instance is null)
            {
                lock (s_gate)
                    s_instance ??= new T();
            }
            return s_instance;
        }
    }
}
