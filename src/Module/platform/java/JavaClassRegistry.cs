using Engine;

namespace Quolm.Platform.Java;

/// <summary>
/// The Java classes the bridge can reach, by fully qualified name. The device side registers its simulated classes at
/// start-up and installs the registry (<see cref="Install"/>); tests scope their own with <see cref="Use"/>, which holds
/// for the current async flow. A class that is not registered does not exist: the bridge raises
/// "java.lang.ClassNotFoundException" for it, as a handset without that plug-in would.
/// </summary>
public sealed class JavaClassRegistry
{
    private static readonly AsyncLocal<JavaClassRegistry?> s_scoped = new();
    private static JavaClassRegistry s_installed = new();

    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public JavaClassRegistry()
    {
        Register(new JavaClassDefinition(JavaClassNames.Object, superClass: null));
        Register(new JavaClassDefinition(JavaClassNames.String));
    }

    /// <summary>The registry calls made now go to: the scoped one, else the installed one (empty by default).</summary>
    public static JavaClassRegistry Current => s_scoped.Value ?? s_installed;

    public static void Install(JavaClassRegistry registry) =>
        s_installed = registry ?? throw new ArgumentNullException(nameof(registry));

    public static IDisposable Use(JavaClassRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return FlowOverride.Set(s_scoped, registry);
    }

    public IReadOnlyCollection<string> ClassNames
    {
        get
        {
            lock (_gate)
                return _classes.Keys.ToArray();
        }
    }

    /// <summary>Adds a class; a second class of the same name is refused (one class loader, one name).</summary>
    public JavaClassRegistry Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (_gate)
        {
            if (!_classes.TryAdd(definition.Name, definition))
                throw new InvalidOperationException($"Java class {definition.Name} is already registered.");
        }
        return this;
    }

    public JavaClassDefinition? Find(string className)
    {
        lock (_gate)
            return _classes.GetValueOrDefault(className);
    }

    internal JavaClassDefinition Require(string className) =>
        Find(className) ?? throw AndroidJavaException.ClassNotFound(className);

    /// <summary>The class itself, then its superclasses, nearest first (the members a lookup searches).</summary>
    internal IEnumerable<JavaClassDefinition> Lineage(JavaClassDefinition definition)
    {
        for (var current = definition; current is not null; current = current.SuperClass is { } super ? Require(super) : null)
            yield return current;
    }

    /// <summary>True when <paramref name="className"/> is <paramref name="target"/> or extends or implements it.</summary>
    public bool IsAssignable(string className, string target)
    {
        if (className == target || target == JavaClassNames.Object)
            return true;
        var definition = Find(className);
        if (definition is null)
            return false;
        if (definition.SuperClass is { } super && IsAssignable(super, target))
            return true;
        return definition.Interfaces.Any(i => IsAssignable(i, target));
    }
}
