/*
 * Bridges Java-style permission calls onto one PermissionLibrary. Register declares the listener
 * interface and then the service class; every instance its constructor makes wraps the same
 * library, so instances keep no permission state of their own. A request runs through
 * RequestAsync, whose callback passes the library's names and results on to the listener proxy.
 */
using Device.Host.Java;
using Quolm.Platform.Java;

namespace Device.Host.Permissions;

/// <summary>
/// "com.verdane.permissionlibrary.PermissionService": made with no arguments; IsPermissionGranted(activity, name) and
/// RequestPermissionAsync(activity, names, listener), which later calls the listener's OnRequstCompleted(names,
/// results) on the host's UI thread. The listener interface is nested in the service class.
/// </summary>
public sealed class PermissionServicePlugin(PermissionLibrary library) : IJavaInstance
{
    public const string ClassName = "com.verdane.permissionlibrary.PermissionService";
    public const string ListenerInterface = ClassName + "$PermissionRequestListener";
    public const string ListenerMethod = "OnRequstCompleted";

    public string JavaClassName => ClassName;

    public void RequestAsync(string[]? permissions, AndroidJavaProxy? listener)
    {
        // Nulls are rejected as a Java exception before the library is called, so no request
        // starts without a listener to answer. If both are null, the message names permissions.
        if (permissions is null || listener is null)
            throw new JavaThrowable("java.lang.NullPointerException", permissions is null ? "permissions is null" : "listener is null");
        library.RequestAsync(permissions, (names, results) => listener.Invoke(ListenerMethod, [names, results]));
    }

    public static void Register(JavaClassRegistry registry, PermissionLibrary library)
    {
        registry.Register(JavaClassDefinition.Interface(ListenerInterface));
        // Neither method reads the activity argument, and a null permission name answers false
        // instead of throwing.
        registry.Register(new JavaClassDefinition(ClassName)
            .Constructor([], _ => new PermissionServicePlugin(library))
            .Method<PermissionServicePlugin>("IsPermissionGranted", JavaType.Boolean, [AndroidClasses.ActivityType, JavaType.String],
                (_, a) => a.String(1) is { } name && library.IsGranted(name))
            .Method<PermissionServicePlugin>("RequestPermissionAsync",
                [AndroidClasses.ActivityType, JavaType.StringArray, JavaType.Object(ListenerInterface)],
                (s, a) => s.RequestAsync(a.StringArray(1), a.Proxy(2))));
    }
}
