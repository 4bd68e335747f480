namespace Quolm.XRSession;

/// <summary>
/// The body of one localization request, written as one JSON object with these members in this order: the gzip of
/// the grey image (Base64), its camera record and the GPS, beacon and magnetic readings that are attached.
/// </summary>
[Serializable]
public class LocateData
{
    public string image = string.Empty;
    public string previousFloor = string.Empty;
    public bool bluetoothEnabled;
    public string[]? bluetooth;
    public CameraConfig cameraConfig = CameraConfig.Defaults;
    public double x;
    public double y;
    public string zipType = string.Empty;
    public bool gpsEnabled;
    public GPSInfo? gpsInfo;
    public bool magnetismEnabled;
    public MagneticInfo magneticInfo = MagneticInfo.None;

    /// <summary>Gives the readings that are not attached the form the server expects: no beacons, a GPS reading of zeros.</summary>
    public void FillAbsentReadings()
    {
        bluetooth ??= [];
        gpsInfo ??= new GPSInfo();
        magneticInfo.gravity ??= [];
        magneticInfo.geomagnetic ??= [];
    }
}

/// <summary>Size and intrinsics of the image sent, in pixels of that image.</summary>
[Serializable]
public struct CameraConfig
{
    public int width;
    public int height;
    public float fx;
    public float fy;
    public float cx;
    public float cy;

    public CameraConfig(int width, int height, float fx, float fy, float cx, float cy)
    {
        this.width = width;
        this.height = height;
        this.fx = fx;
        this.fy = fy;
        this.cx = cx;
        this.cy = cy;
    }

    /// <summary>A new request's record: 1000 × 1100, every intrinsic 0.1 (the principal point is sent so).</summary>
    public static CameraConfig Defaults => new(1000, 1100, 0.1f, 0.1f, 0.1f, 0.1f);
}

/// <summary>Gravity and geomagnetic x, y, z as the sensor bridge reads them.</summary>
[Serializable]
public struct MagneticInfo
{
    public double[]? gravity;
    public double[]? geomagnetic;

    public MagneticInfo(double[]? gravity, double[]? geomagnetic)
    {
        this.gravity = gravity;
        this.geomagnetic = geomagnetic;
    }

    /// <summary>No readings attached: two empty arrays.</summary>
    public static MagneticInfo None => new([], []);
}

/// <summary>One GPS reading; <see cref="state"/> false means it is not valid. A new one is all zeros.</summary>
[Serializable]
public class GPSInfo
{
    public bool state;
    public double longitude;
    public double latitude;
    public double altitude;
    public double accuracy;
}
