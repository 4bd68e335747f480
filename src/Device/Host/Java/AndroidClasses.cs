using Quolm.Platform.Java;

namespace Device.Host.Java;

/// <summary>The Android framework classes the host's plug-ins take as arguments, and the engine's player class.</summary>
public static class AndroidClasses
{
    public const string Context = "android.content.Context";
    public const string Activity = "android.app.Activity";
    public const string Application = "android.app.Application";

    public static readonly JavaType ContextType = JavaType.Object(Context);
    public static readonly JavaType ActivityType = JavaType.Object(Activity);

    /// <summary>Context, Application and Activity, with getApplicationContext on every context.</summary>
    public static void Register(JavaClassRegistry registry)
    {
        registry.Register(new JavaClassDefinition(Context)
            .Method<IAndroidContext>("getApplicationContext", ContextType, [], (c, _) => c.ApplicationContext)
            .Method<IAndroidContext>("getPackageName", JavaType.String, [], (c, _) => c.PackageName));
        registry.Register(new JavaClassDefinition(Application, Context));
        registry.Register(new JavaClassDefinition(Activity, Context));
    }

    /// <summary>The engine's player class: its static "currentActivity" is the activity the engine runs in.</summary>
    public static void RegisterEnginePlayer(JavaClassRegistry registry, Func<IJavaInstance?> currentActivity) =>
        registry.Register(new JavaClassDefinition(EnginePlayer.ClassName)
            .StaticField(EnginePlayer.CurrentActivityField, ActivityType, () => currentActivity()));
}

/// <summary>A simulated android.content.Context (an application or an activity).</summary>
public interface IAndroidContext : IJavaInstance
{
    IAndroidContext ApplicationContext { get; }

    string PackageName { get; }
}

/// <summary>The host application's process-wide context.</summary>
public sealed class HostApplicationContext(string packageName) : IAndroidContext
{
    public string JavaClassName => AndroidClasses.Application;

    public IAndroidContext ApplicationContext => this;

    public string PackageName { get; } = packageName;
}
