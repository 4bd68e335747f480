using Engine;
using Quolm.Platform.Java;

public static partial class DeviceUtil
{
    public const string MediaScannerClass = "android.media.MediaScannerConnection";

    /// <summary>
    /// Asks the media scanner to index the pictures: on a handset the shared storage's camera folder (the part of the
    /// persistent data path before "Android", then "DCIM"); where the data path has no "Android" (the desktop), the
    /// gallery album folder in the Pictures folder. Failures are logged, never thrown.
    /// </summary>
    public static void ScanFile()
    {
        string path;
        try
        {
            path = PicturesToScan();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Exception during scanFile: the folder to scan cannot be reached: " + ex.Message);
            return;
        }
        ScanFile(path);
    }

    /// <summary>Asks the media scanner to index one file or folder.</summary>
    public static void ScanFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            using var player = new AndroidJavaClass(EnginePlayer.ClassName);
            using var activity = player.GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField);
            using var connection = new AndroidJavaObject(MediaScannerClass, activity, null);
            using var scanner = new AndroidJavaClass(MediaScannerClass);
            scanner.CallStatic("scanFile", activity, new[] { path }, null, null);
        }
        catch (Exception ex)
        {
            Log.Error("Exception during scanFile: " + ex.Message);
        }
    }

    private static string PicturesToScan()
    {
        var data = Application.persistentDataPath;
        var android = data.IndexOf("Android", StringComparison.Ordinal);
        if (android >= 0)
        {
            var p = data[..android];
            Log.Info("=========TakePicture========path " + p);
            Log.Info("=========TakePicture========dir " + p + "/DCIM");
            return p + "DCIM";
        }
        var album = Path.Combine(StoragePaths.PicturesFolder, CamRecordUtil.ALBUM_NAME);
        Log.Info("=========TakePicture========dir " + album);
        return album;
    }
}
