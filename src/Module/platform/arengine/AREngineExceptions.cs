/*
 * Gives each listed failure of the vendor engine its own sealed type under one abstract base, so a
 * caller can catch a single cause, or catch AREngineException for all of them. The type carries
 * the cause; the message is only text, and its default lets a throw site pass no argument.
 */
namespace Quolm.Platform.AREngine;

/// <summary>Base of every error the vendor engine raises.</summary>
public abstract class AREngineException(string message) : Exception(message);

/// <summary>No camera frame exists yet (before the first update after resume).</summary>
public sealed class ARNotYetAvailableException(string message = "No frame is available yet.") : AREngineException(message);

public sealed class ARConnectServerTimeOutException(string message = "Connecting to the engine's server timed out.") : AREngineException(message);

public sealed class ARDeviceNotCompatibleException(string message = "The device is not compatible with the engine.") : AREngineException(message);

public sealed class AREmuiNotCompatibleException(string message = "The EMUI version is not compatible with the engine.") : AREngineException(message);

public sealed class ARUserDeclinedInstallationException(string message = "The user declined the engine's installation.") : AREngineException(message);

public sealed class ARCameraPermissionDeniedException(string message = "The camera permission is denied.") : AREngineException(message);

public sealed class ARServiceTooOldException(string message = "The engine service is too old.") : AREngineException(message);

/// <summary>
/// Separate from the too-old case, so a handler can tell an absent service from an outdated one;
/// neither type derives from the other, so catching one lets the other pass.
/// </summary>
public sealed class ARServiceNotInstalledException(string message = "The engine service is not installed.") : AREngineException(message);

public sealed class ARConfigurationNotSupportedException(string message = "The configuration is not supported on this device.") : AREngineException(message);
