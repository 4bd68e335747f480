/*
 * Tests saving pictures to the gallery and the simulated media scanner that reports them
 * afterwards. Save passes a generated texture to the gallery plugin and returns what its callback
 * received. Album and file names must stay single names below the Pictures folder, and an existing
 * file is never replaced. Scans finish on the host's UI thread, so tests wait for it to be idle
 * before reading the results.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm.Platform.Host;
using Quolm.Platform.Java;

namespace Device.Tests.Host.Gallery;

public class GalleryTests
{
    /// <summary>
    /// Colours rise with the position so that a decoded pixel can be checked: red is x · 4 and
    /// green y · 5. At the default size they peak at 252 and 235; a larger picture would wrap
    /// around in the byte cast.
    /// </summary>
    private static Texture2D Picture(int width = 64, int height = 48)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(y * 5), 128, 255));
        texture.Apply();
        return texture;
    }

    private static (bool Saved, string? Path) Save(string album, string name)
    {
        (bool, string?) result = (false, null);
        // The result is returned right after this call, so the callback has to run before it comes
        // back; otherwise the method reports (false, null).
        GalleryPlugin.Current!.SaveImageToGallery(Picture(), album, name, (ok, path) => result = (ok, path));
        return result;
    }

    [Fact]
    public void A_picture_becomes_a_JPEG_file_in_the_album_folder_that_decodes()
    {
        using var fixture = new HostFixture();

        var (saved, path) = Save("HevinAR", "1600000000000ar.jpg");

        Assert.True(saved);
        Assert.Equal(Path.Combine(StoragePaths.PicturesFolder, "HevinAR", "1600000000000ar.jpg"), path);
        var bytes = File.ReadAllBytes(path!);
        // A JPEG file starts with these three bytes, so this checks the real format and not just
        // the file extension.
        Assert.Equal([0xFF, 0xD8, 0xFF], bytes[..3]);
        // The initial size does not matter, since LoadImage resizes the texture to the picture.
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(bytes));
        Assert.Equal((64, 48), (decoded.width, decoded.height));
        var pixel = decoded.GetPixel32(40, 20);
        // Red was written as 40 · 4 = 160, and the range allows 10 either way for compression.
        Assert.InRange(pixel.r, 150, 170); // JPEG is lossy, the picture is still there
        fixture.DeleteRoot();
    }

    [Fact]
    public void A_second_picture_of_the_same_name_does_not_overwrite_the_first()
    {
        using var fixture = new HostFixture();

        var first = Save("HevinAR", "shot.jpg").Path;
        var second = Save("HevinAR", "shot.jpg").Path;

        // The number goes before the extension, so the second file is still a .jpg.
        Assert.Equal("shot (1).jpg", Path.GetFileName(second));
        Assert.True(File.Exists(first));
        fixture.DeleteRoot();
    }

    /// <summary>
    /// Covers parent folders, both kinds of separator, a rooted path, empty names and a control
    /// character. Such names are refused, not cleaned up: the save fails with a null path and a log
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("../../x", "a.jpg")]
    [InlineData("..", "a.jpg")]
    [InlineData("HevinAR", "../../escape.jpg")]
    [InlineData("HevinAR", "..")]
    [InlineData("/tmp", "a.jpg")]
    [InlineData("a/b", "a.jpg")]
    [InlineData("a\\b", "a.jpg")]
    [InlineData("", "a.jpg")]
    [InlineData("HevinAR", "")]
    [InlineData("Hevin\nAR", "a.jpg")]
    public void Names_from_the_caller_cannot_leave_the_Pictures_folder(string album, string name)
    {
        using var fixture = new HostFixture();
        using var log = Log.Capture();

        var (saved, path) = Save(album, name);

        Assert.False(saved);
        Assert.Null(path);
        Assert.True(log.Contains("not saved"));
        // Searches the whole root and not just the Pictures folder, so a file that landed
        // elsewhere below it is found too.
        var written = Directory.EnumerateFiles(fixture.Root, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".jpg", StringComparison.Ordinal));
        Assert.Empty(written);
        fixture.DeleteRoot();
    }

    [Fact]
    public void The_media_scanner_records_the_path_and_reports_to_its_listener()
    {
        using var fixture = new HostFixture();
        var saved = Save("HevinAR", "scan.jpg").Path!;
        var reported = new List<(string Path, string? Uri)>();
        var listener = new ScanListener(reported);
        using var activity = HostFixture.CurrentActivity();
        using var connection = new AndroidJavaObject("android.media.MediaScannerConnection", activity, null);

        // Scans a folder with neither types nor listener, which must be accepted; the call below
        // goes through the class and brings a listener. Both routes have to reach the same
        // scanner.
        connection.CallStatic("scanFile", activity, new[] { StoragePaths.PicturesFolder }, null, null);
        using (var type = new AndroidJavaClass("android.media.MediaScannerConnection"))
            type.CallStatic("scanFile", activity, new[] { Path.Combine(fixture.Root, "nothing-here") }, null, listener);
        fixture.Host.UiThread.WaitUntilIdle();

        var scans = fixture.Host.MediaScanner.Scans;
        Assert.Equal(2, scans.Count);
        Assert.Equal(StoragePaths.PicturesFolder, scans[0].Path);
        // Scanning a folder records the pictures found in it, here the one just saved.
        Assert.Equal([saved], scans[0].Pictures);
        Assert.Empty(scans[1].Pictures);
        // The first scan had no listener, so the one report belongs to the second: a path that
        // does not exist is still reported, with a null uri.
        Assert.Equal((Path.Combine(fixture.Root, "nothing-here"), (string?)null), Assert.Single(reported));
        fixture.DeleteRoot();
    }

    [Fact]
    public void A_scan_listener_gets_the_content_uri_of_a_picture()
    {
        using var fixture = new HostFixture();
        var saved = Save("HevinAR", "uri.jpg").Path!;
        var reported = new List<(string Path, string? Uri)>();
        using var activity = HostFixture.CurrentActivity();
        using var type = new AndroidJavaClass("android.media.MediaScannerConnection");

        type.CallStatic("scanFile", activity, new[] { saved }, new[] { "image/jpeg" }, new ScanListener(reported));
        fixture.Host.UiThread.WaitUntilIdle();

        var (path, uri) = Assert.Single(reported);
        Assert.Equal(saved, path);
        // Just the prefix is compared, leaving the id at the end open.
        Assert.StartsWith("content://media/external/images/media/", uri);
        fixture.DeleteRoot();
    }

    private sealed class ScanListener(List<(string, string?)> reported) : AndroidJavaProxy("android.media.MediaScannerConnection$OnScanCompletedListener")
    {
        /// <summary>
        /// The proxy finds this method by the name used in the Java interface, so the lower-case
        /// name has to stay.
        /// </summary>
        public void onScanCompleted(string path, AndroidJavaObject? uri)
        {
            // The callback runs on the host's UI thread while the test owns the list. The tests
            // read it without the lock, after WaitUntilIdle.
            lock (reported)
                reported.Add((path, uri?.Call<string>("toString")));
        }
    }
}
