using Engine;

namespace Quolm.Platform.Moderation;

/// <summary>
/// Where the module finds the moderation client. The application installs a factory once; tests scope their own with
/// <see cref="Use"/> for the current async flow. Without one the handset has no moderation client.
/// </summary>
public static class TextCensorPlatform
{
    private static readonly AsyncLocal<Func<TextCensorOptions, ITextCensor>?> s_scoped = new();
    private static Func<TextCensorOptions, ITextCensor>? s_installed;

    public static void Install(Func<TextCensorOptions, ITextCensor>? factory) => s_installed = factory;

    public static IDisposable Use(Func<TextCensorOptions, ITextCensor> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        return FlowOverride.Set(s_scoped, factory);
    }

    /// <summary>A client for <paramref name="options"/>; null when no moderation client is installed.</summary>
    public static ITextCensor? Create(TextCensorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var factory = s_scoped.Value ?? s_installed;
        return factory?.Invoke(options);
    }
}
