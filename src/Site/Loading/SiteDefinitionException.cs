namespace Site;

/// <summary>A site data file that cannot be used; the message names the source and the offending member.</summary>
public sealed class SiteDefinitionException(string message, Exception? inner = null) : Exception(message, inner);
