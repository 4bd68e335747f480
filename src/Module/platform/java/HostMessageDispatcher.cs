using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Quolm.Platform.Host;

/// <summary>
/// How the host application reaches the engine: "send message M with text T to the scene object named N" runs the
/// method M (one string parameter, any visibility) of every component on the active scene object N. Messages may be
/// sent from any thread; they are delivered on the main thread at the start of the next frame, between frames, in the
/// order sent. A missing object or method is logged, as is a handler that throws; the frame goes on.
/// </summary>
public sealed class HostMessageDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly EngineHost _host;

    public HostMessageDispatcher(EngineHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    public void Send(string objectName, string methodName, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(text);
        _host.Context.Post(_ => Deliver(objectName, methodName, text), null);
    }

    private void Deliver(string objectName, string methodName, string text)
    {
        var target = _host.Scene.Find(objectName);
        if (target.IsAbsent())
        {
            Log.Warning($"Host message {methodName}: no active scene object named '{objectName}'.");
            return;
        }
        var delivered = false;
        foreach (var component in target!.components.ToArray())
        {
            if (component.IsAbsent() || MethodOf(component.GetType(), methodName) is not { } method)
                continue;
            delivered = true;
            try
            {
                method.Invoke(component, [text]);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex);
            }
        }
        if (!delivered)
            Log.Warning($"Host message {methodName}: no component on '{objectName}' has a method {methodName}(string).");
    }

    private static MethodInfo? MethodOf(Type type, string name) => s_methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethods(Instance | BindingFlags.DeclaredOnly).FirstOrDefault(m =>
                m.Name == key.Item2 && !m.IsGenericMethodDefinition
                && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
            if (method is not null)
                return method;
        }
        return null;
    });
}
