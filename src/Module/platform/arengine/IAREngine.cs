namespace Quolm.Platform.AREngine;

/// <summary>
/// The handset vendor's AR engine: device check, installation, camera permission, one session and its current frame.
/// Session calls without a session (none created yet, or stopped) do nothing.
/// </summary>
public interface IAREngine
{
    bool IsDeviceSupported();

    void SelectEngine(AREngineType type);

    /// <summary>Answers INSTALLED or INSTALL_REQUESTED, or raises one of the install errors.</summary>
    ARInstallStatus RequestInstall(bool userRequested);

    bool HasPermission(string permission);

    /// <summary>Asks the user; <paramref name="onResult"/> later receives whether all were granted.</summary>
    void RequestPermissions(string[] permissions, Action<bool> onResult);

    void CreateSession();

    void Configure(ARConfig config);

    void Resume();

    void Pause();

    void Stop();

    /// <summary>Produces the next frame while the session runs; called once per application frame.</summary>
    void Update();

    void SetCameraTextureNameAuto();

    void SetDisplayGeometry(int width, int height);

    /// <summary>Runs the engine's pending asynchronous callbacks (permission answers) on the calling thread.</summary>
    void PumpAsyncTasks();

    void LogError(string message);

    IAREngineFrame Frame { get; }
}

/// <summary>The engine's current frame.</summary>
public interface IAREngineFrame
{
    ARTrackingState GetTrackingState();

    ARCameraIntrinsics GetImageIntrinsics();

    /// <summary>The frame's camera image; raises <see cref="ARNotYetAvailableException"/> while no frame exists.</summary>
    CameraImageBytes AcquireCameraImageBytes();
}
