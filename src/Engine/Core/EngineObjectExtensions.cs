using System.Diagnostics.CodeAnalysis;

namespace Engine;

public static class EngineObjectExtensions
{
    /// <summary>The one absence test: true for null and for destroyed objects.</summary>
    public static bool IsAbsent([NotNullWhen(false)] this EngineObject? obj) => obj is null || obj.IsDestroyed;
}
