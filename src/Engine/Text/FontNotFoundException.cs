namespace Engine.Text;

/// <summary>No CJK-capable font was found on the machine.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);
