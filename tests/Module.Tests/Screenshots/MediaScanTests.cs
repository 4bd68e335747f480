/*
 * Checks which folder DeviceUtil.ScanFile passes to the simulated host's media scanner: the album
 * under the pictures folder by default, or the shared camera folder when the data path has a
 * handset's shape. ScanFile is static, so a test that expects a scan must enter _host.Use() first;
 * without that scope the call only logs an error.
 */
using Device.Host;
using Engine;
using Deployment;
using Module.Tests.Support;
using Site;

namespace Module.Tests.Screenshots;

public sealed class MediaScanTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("media-scan-").FullName;
    private readonly TestEngine _engine = new();
    private readonly SimulatedHost _host;

    public MediaScanTests() =>
        _host = SimulatedHost.Create(_engine.Host, new Device.Phone.Phone(), SiteDefinition.LoadDefault(), DeploymentSettings.FromValues(new Dictionary<string, string>()));

    public void Dispose()
    {
        // The host was created on the engine, so it goes first.
        _host.Dispose();
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void On_the_desktop_the_album_folder_is_scanned_and_its_pictures_found()
    {
        using var scope = _host.Use();
        var album = Path.Combine(StoragePaths.PicturesFolder, CamRecordUtil.ALBUM_NAME);
        Directory.CreateDirectory(album);
        File.WriteAllBytes(Path.Combine(album, "1600000000000ar.jpg"), [0xFF, 0xD8, 0xFF, 0xD9]);

        DeviceUtil.ScanFile();

        var scan = Assert.Single(_host.MediaScanner.Scans);
        Assert.Equal(album, scan.Path);
        Assert.Equal([Path.Combine(album, "1600000000000ar.jpg")], scan.Pictures);
    }

    [Fact]
    public void On_a_handset_the_shared_camera_folder_is_scanned()
    {
        var shared = Path.Combine(_root, "storage", "emulated", "0") + "/";
        // The scanned folder comes from the part before "Android/data": a data path of
        // <root>/storage/emulated/0/Android/data/... gives <root>/storage/emulated/0/DCIM.
        using var folders = StoragePaths.Override(shared + "Android/data/com.hevin.ar/files", Path.Combine(_root, "cache"), Path.Combine(_root, "pictures"));
        using var scope = _host.Use();
        using var log = Log.Capture();

        DeviceUtil.ScanFile();

        Assert.Equal(shared + "DCIM", Assert.Single(_host.MediaScanner.Scans).Path);
        Assert.True(log.Contains("=========TakePicture========path " + shared));
        Assert.True(log.Contains("=========TakePicture========dir " + shared + "/DCIM"));
    }

    [Fact]
    public void Without_the_java_side_the_scan_is_logged_not_thrown()
    {
        // No _host.Use() here, which is what leaves the call without a Java side.
        using var log = Log.Capture();

        DeviceUtil.ScanFile(Path.Combine(_root, "x.jpg"));

        Assert.True(log.Contains("Exception during scanFile", LogLevel.Error));
        Assert.Empty(_host.MediaScanner.Scans);
    }
}
