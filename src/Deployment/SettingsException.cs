namespace Deployment;

/// <summary>
/// A setting could not be used: a named settings file is missing or not JSON, or a value has the wrong type,
/// range or form. <see cref="Exception.Message"/> is one line naming the file (or variable), the key and, except
/// for credentials, the value, fit to print to the user as it stands.
/// </summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
