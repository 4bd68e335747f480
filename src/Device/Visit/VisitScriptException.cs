namespace Device.Visit;

/// <summary>A visit script that cannot be run: the message names the file, the step and the member at fault.</summary>
public sealed class VisitScriptException(string message) : Exception(message);
