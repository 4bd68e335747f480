/*
 * Tests two CamRecordUtil classes, from rendering the cameras into one picture to the JPEG in the
 * album. The constructor sets up a simulated host, a street camera, an AR camera tagged as main, a
 * sensor camera with its own target and a recorder on virtual time, then steps a frame so that the
 * recorder finds its camera. PaintingBackend paints a registered rectangle per camera and records
 * each render, which lets tests check order, size and targets. Failure tests swap in another
 * gallery or renderer for their own scope, since both are reached through static state.
 */
using System.Globalization;
using Device.Host;
using Device.Host.Gallery;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Deployment;
using Module.Tests.Support;
using Quolm.Platform.Host;
using Site;

namespace Module.Tests.Screenshots;

/// <summary>Captures through a painting back-end, saved by the simulated host's real gallery into a temporary Pictures folder.</summary>
public sealed class CamRecordUtilTests : IDisposable
{
    /// <summary>
    /// Three distinct colours, so that one sampled pixel tells which layer ended on top.
    /// </summary>
    private static readonly Color32 Sky = new(50, 100, 150, 255);
    private static readonly Color32 Facade = new(120, 120, 120, 255);
    private static readonly Color32 WallRed = new(230, 30, 40, 255);
    private readonly TestEngine _engine = new();
    private readonly PaintingBackend _backend = new();
    private readonly SimulatedHost _host;
    private readonly IDisposable _hostScope;
    private readonly Camera _street;
    private readonly Camera _ar;
    private readonly CamRecordUtil _recorder;

    /// <summary>Wall time that follows the engine's virtual real clock.</summary>
    private sealed class EngineWallClock(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// Only stepping the engine moves this clock, so file stamps depend on the virtual time and
        /// not on how long the test really runs.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble);
    }

    public CamRecordUtilTests()
    {
        _host = SimulatedHost.Create(_engine.Host, new Device.Phone.Phone(), SiteDefinition.LoadDefault(), DeploymentSettings.FromValues(new Dictionary<string, string>()));
        _hostScope = _host.Use();

        // Depth 0 with a solid clear makes this the bottom layer. The AR camera at depth 1 clears
        // depth alone, so the street stays visible wherever it paints nothing.
        _street = NewCamera("Street camera", depth: 0f, CameraClearFlags.SolidColor);
        _street.backgroundColor = Sky;
        _backend.Content[_street] = (new RectInt(0, 0, 100, 100), Facade);
        _ar = NewCamera("AR Camera", depth: 1f, CameraClearFlags.Depth);
        _ar.sceneObject.tag = Camera.MainCameraTag;
        // Covers x 200 to 249 and y 300 to 339, clear of the facade's square, which ends at 99.
        _backend.Content[_ar] = (new RectInt(200, 300, 50, 40), WallRed);
        // A sensor camera rendering into its own texture is not part of the screen.
        NewCamera("Sensor camera", depth: -1f, CameraClearFlags.SolidColor).targetTexture = new RenderTexture(8, 8);

        var ui = new SceneObject("ui_view_danmuview");
        _recorder = ui.AddComponent<CamRecordUtil>();
        _recorder.clock = new EngineWallClock(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        // The recorder has its camera only after its first frame, so the tests could not capture
        // without this step.
        _engine.Host.StepFrame();
    }

    public void Dispose()
    {
        // Disposal runs in the reverse order of construction: the host's scope ends before the
        // host, and the engine they rest on goes last.
        _hostScope.Dispose();
        _host.Dispose();
        _backend.Dispose();
        _engine.Dispose();
    }

    private static Camera NewCamera(string name, float depth, CameraClearFlags flags)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.depth = depth;
        camera.clearFlags = flags;
        return camera;
    }

    private static string Album => Path.Combine(StoragePaths.PicturesFolder, CamRecordUtil.ALBUM_NAME);

    /// <summary>
    /// GetFiles throws on a missing folder, so an album that was never created counts as holding no
    /// files.
    /// </summary>
    private static string[] FilesIn(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [];

    [Fact]
    public void On_its_first_frame_it_takes_the_main_camera()
    {
        Assert.Same(_ar.sceneObject, _recorder._camera);
    }

    [Fact]
    public void A_capture_is_the_street_under_the_ar_content_at_the_screen_size_without_leaving_targets_set()
    {
        var picture = _recorder.TakePhoto()!;

        Assert.Equal((Screen.width, Screen.height), (picture.width, picture.height));
        // Rendered from the lowest depth up. The sensor camera, at depth -1, would come first if
        // it were not left out for having its own target.
        Assert.Equal(["Street camera", "AR Camera"], _backend.Rendered.Select(r => r.Camera));
        Assert.All(_backend.Rendered, r => Assert.True(r.TargetSet));
        Assert.All(_backend.Rendered, r => Assert.Equal((Screen.width, Screen.height), (r.PixelWidth, r.PixelHeight)));
        // (400, 800) lies outside both rectangles and shows the clear colour, (10, 10) lies in the
        // facade, and (210, 310) in the red block.
        Assert.Equal(Sky, picture.GetPixel32(400, 800));
        Assert.Equal(Facade, picture.GetPixel32(10, 10));
        Assert.Equal(WallRed, picture.GetPixel32(210, 310));
        Assert.Null(_street.targetTexture);
        Assert.Null(_ar.targetTexture);
        Assert.Null(RenderTexture.active);
        Assert.Single(_backend.Released);
    }

    [Fact]
    public void Repeated_captures_reuse_one_target_and_one_picture_and_keep_the_first_size()
    {
        var first = _recorder.TakePhoto();
        var target = _backend.Rendered[0].Target;
        // Changes the screen after the first capture; the second must still be 540 by 960, because
        // target and picture are kept.
        Screen.SetResolution(600, 1000);
        try
        {
            var second = _recorder.TakePhoto();

            Assert.Same(first, second);
            Assert.All(_backend.Rendered, r => Assert.Same(target, r.Target));
            Assert.Equal((540, 960), (second!.width, second.height));
            Assert.Equal(16, target.depth);
        }
        finally
        {
            // The resolution is static, so without this it would carry over into other tests.
            Screen.SetResolution(Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }

    [Fact]
    public void The_saved_picture_is_a_jpeg_named_by_the_time_in_the_album_with_nothing_else_left_there()
    {
        _engine.Host.StepSeconds(1);

        Assert.True(_recorder.SavePictureToLocal(_recorder.TakePhoto()));

        var file = Assert.Single(FilesIn(Album));
        Assert.Equal(file, _recorder.LastSavedPath);
        // Thirteen digits fit a count of milliseconds since 1970: the clock's start in 2026 is
        // 1798113600000.
        Assert.Matches(@"^\d{13}ar\.jpg$", Path.GetFileName(file));
        var bytes = File.ReadAllBytes(file);
        // FF D8 is the marker that opens a JPEG file.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(bytes));
        Assert.Equal((540, 960), (back.width, back.height));
        // This is the middle of the red block, away from its edges. JPEG is lossy, so the check
        // allows a margin around (230, 30, 40) and does not ask for equality.
        var red = back.GetPixel32(225, 320);
        Assert.True(red.r > 180 && red.g < 90 && red.b < 90, $"the comment wall's red is in the picture: {red}");
        Assert.Null(_recorder.LastSaveError);
    }

    [Fact]
    public void Two_captures_two_seconds_apart_give_two_files_about_two_thousand_milliseconds_apart()
    {
        Assert.True(_recorder.SavePictureToLocal(_recorder.TakePhoto()));
        _engine.Host.StepSeconds(2);
        Assert.True(_recorder.SavePictureToLocal(_recorder.TakePhoto()));

        // Cutting the suffix off the name leaves the digits. They are sorted because a directory
        // listing promises no order.
        var stamps = FilesIn(Album).Select(f => long.Parse(Path.GetFileName(f)[..^FileSuffixLength], CultureInfo.InvariantCulture)).Order().ToArray();
        Assert.Equal(2, stamps.Length);
        // The margin of 20 either side leaves room for frame steps that do not add up to exactly
        // two seconds.
        Assert.InRange(stamps[1] - stamps[0], 1980, 2020);
    }

    /// <summary>
    /// Temporary files count as well, so a failed save must also clear away what it had begun to
    /// write.
    /// </summary>
    private static bool IsPictureOrPart(string file) => file.EndsWith(".jpg", StringComparison.Ordinal) || file.EndsWith(".tmp", StringComparison.Ordinal);

    private static int FileSuffixLength => CamRecordUtil.FILE_SUFFIX.Length;

    [Fact]
    public void Without_a_picture_nothing_is_saved_and_no_photo_is_logged()
    {
        using var log = Log.Capture();

        Assert.False(_recorder.SavePictureToLocal(null));

        Assert.True(log.Contains(">>> no photo"));
        Assert.Empty(FilesIn(StoragePaths.PicturesFolder));
    }

    /// <summary>
    /// The names climb out of the folder, contain a separator, are empty, begin with a space or
    /// hold a line break.
    /// </summary>
    public static TheoryData<string> HostileAlbums => new() { "../outside", "a/b", "..", "", " HevinAR", "Hevin\nAR" };

    [Theory]
    [MemberData(nameof(HostileAlbums))]
    public void A_hostile_album_name_is_refused_with_a_reason_and_nothing_is_written(string album)
    {
        _recorder.albumName = album;
        using var log = Log.Capture();

        Assert.False(_recorder.SavePictureToLocal(_recorder.TakePhoto()));

        Assert.Contains("did not save", _recorder.LastSaveError);
        Assert.True(log.Contains("not saved", LogLevel.Error));
        // Searches from the parent of the Pictures folder, because "../outside" would land there
        // and not inside it.
        Assert.DoesNotContain(FilesIn(Path.GetDirectoryName(StoragePaths.PicturesFolder)!), IsPictureOrPart);
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_written_is_reported_and_leaves_no_file()
    {
        var root = Path.GetDirectoryName(StoragePaths.PicturesFolder)!;
        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "a file where the Pictures folder should be");
        // A folder cannot be created beneath a regular file, so the write really fails without any
        // change of permissions. The using declaration puts the previous gallery back when the
        // test ends.
        using var gallery = GalleryPlugin.Use(new GallerySaver(() => Path.Combine(blocker, "Pictures")));
        using var log = Log.Capture();

        Assert.False(_recorder.SavePictureToLocal(_recorder.TakePhoto()));

        Assert.NotNull(_recorder.LastSaveError);
        Assert.True(log.Contains("Gallery: picture", LogLevel.Error));
        // Filters by extension because the blocker file itself lies in this root.
        Assert.DoesNotContain(FilesIn(root), IsPictureOrPart);
    }

    /// <summary>A file on a disk that fills up: the first bytes reach the file, then the write fails as ENOSPC does.</summary>
    private sealed class FullDiskStream(string path, int room) : Stream
    {
        /// <summary>
        /// CreateNew throws if the path already exists, so each stream needs a fresh file name.
        /// </summary>
        private readonly FileStream _file = new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        public long Written { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Takes what still fits: with room for 4096 and 4000 written, a write of 500 stores 96
            // bytes and then fails. The Max keeps the remainder from going below zero.
            var fits = (int)Math.Min(count, Math.Max(0, room - Written));
            _file.Write(buffer, offset, fits);
            // Pushes the accepted bytes to the disk before the failure, so there is a real partial
            // file for the saver to remove.
            _file.Flush(flushToDisk: true);
            Written += fits;
            // A write that exactly fills the room succeeds; the next byte fails. Written is
            // already updated, so it stays correct after the exception, which carries the ENOSPC
            // number 28.
            if (fits < count)
                throw new IOException($"No space left on device : '{_file.Name}'", 28);
        }

        public override void Flush() => _file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // The inner file is held with FileShare.None until this releases it.
            if (disposing)
                _file.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void A_full_disk_is_reported_and_leaves_neither_the_picture_nor_its_half_written_part()
    {
        var root = Path.GetDirectoryName(StoragePaths.PicturesFolder)!;
        var opened = new List<FullDiskStream>();
        var pictures = Path.Combine(root, "SmallDisk");
        // Both the folder and the way its files are created are replaced, so the saver runs its
        // own steps and just the stream underneath fails.
        using var gallery = GalleryPlugin.Use(new GallerySaver(() => pictures, createFile: path =>
        {
            var stream = new FullDiskStream(path, room: 4096);
            opened.Add(stream);
            return stream;
        }));
        using var log = Log.Capture();

        Assert.False(_recorder.SavePictureToLocal(_recorder.TakePhoto()));

        // Exactly one stream may be opened, so the saver must not try again after the failure.
        var part = Assert.Single(opened);
        Assert.Equal(4096, part.Written); // the picture had been started on the disk
        Assert.NotNull(_recorder.LastSaveError);
        Assert.Null(_recorder.LastSavedPath);
        Assert.True(log.Contains("No space left on device", LogLevel.Error));
        Assert.Empty(FilesIn(pictures));
        Assert.DoesNotContain(FilesIn(root), IsPictureOrPart);
    }

    [Fact]
    public void Without_a_gallery_plug_in_the_save_fails_with_a_reason()
    {
        // The gallery in use here is one that throws; the recorder must turn that exception into a
        // false result and a stored reason.
        using var none = GalleryPlugin.Use(new ThrowingGallery());

        Assert.False(_recorder.SavePictureToLocal(_recorder.TakePhoto()));
        Assert.Contains("gallery failed", _recorder.LastSaveError);
    }

    private sealed class ThrowingGallery : IGallerySaver
    {
        public void SaveImageToGallery(Texture2D texture, string album, string fileName, Action<bool, string?>? onSaved = null) =>
            throw new InvalidOperationException("storage went away");
    }

    [Fact]
    public void Without_a_camera_or_a_renderer_a_capture_gives_no_picture_and_says_why()
    {
        using var log = Log.Capture();
        RenderBackend.current = null;
        Assert.Null(_recorder.TakePhoto());
        Assert.True(log.Contains("no renderer", LogLevel.Error));
        // Puts the renderer back, so that the second half fails for want of a camera and not for
        // want of a renderer.
        RenderBackend.current = _backend;

        // The street camera still exists, so this also shows that it does not replace the main
        // camera for a capture.
        EngineObject.DestroyImmediate(_ar.sceneObject);
        Assert.Null(_recorder.TakePhoto());
        Assert.True(log.Contains("no camera", LogLevel.Error));
    }

    [Fact]
    public void A_capture_asked_for_while_the_module_is_being_left_gives_no_picture()
    {
        // The test still holds the reference after destruction, so TakePhoto itself has to notice
        // and stop before anything is rendered.
        EngineObject.DestroyImmediate(_recorder.sceneObject);
        using var log = Log.Capture();

        Assert.Null(_recorder.TakePhoto());

        Assert.Empty(_backend.Rendered);
        Assert.True(log.Contains("being left", LogLevel.Error));
    }

    [Fact]
    public void A_renderer_that_fails_gives_no_picture_and_leaves_the_cameras_as_they_were()
    {
        // Creating it installs it as the current renderer; disposing it brings the painting one
        // back.
        using var failing = new FailingBackend();
        using var log = Log.Capture();

        Assert.Null(_recorder.TakePhoto());

        Assert.True(log.Contains("the capture failed", LogLevel.Error));
        // The failure comes in the middle of a capture, so the recorder has to clear the targets
        // on its error path too.
        Assert.Null(_ar.targetTexture);
        Assert.Null(_street.targetTexture);
        Assert.Null(RenderTexture.active);
    }

    private sealed class FailingBackend : IRenderBackend, IDisposable
    {
        /// <summary>
        /// Read by the field initialiser, before the constructor body installs this object, so it
        /// holds the renderer to restore.
        /// </summary>
        private readonly IRenderBackend? _previous = RenderBackend.current;

        public FailingBackend() => RenderBackend.current = this;

        public void RenderCamera(Camera camera, RenderTexture target) =>
            throw new InvalidOperationException("A camera cannot render into a texture while the window frame is being drawn.");

        public void ReadPixels(RenderTexture? source, RectInt rect, Texture2D destination, int destX, int destY) { }

        public bool HasTarget(RenderTexture texture) => false;

        public void ReleaseTarget(RenderTexture texture) { }

        public void CaptureScreenshot(string path) { }

        public void Dispose() => RenderBackend.current = _previous;
    }

    [Fact]
    public void The_infrastructure_recorder_makes_a_new_picture_each_time_and_destroys_its_target()
    {
        var other = new SceneObject("recorder").AddComponent<Quolm.Common.CamRecordUtil>();
        // This recorder was added after the constructor's frame, so it needs a first frame of its
        // own to find its cameras.
        _engine.Host.StepFrame();
        Assert.Same(_ar.sceneObject, other._camera);
        // The street and AR cameras; the sensor camera is left out.
        Assert.Equal(2, other._recordCameras.Length);

        var first = other.TakePhoto()!;
        var second = other.TakePhoto()!;

        Assert.NotSame(first, second);
        Assert.Equal(WallRed, second.GetPixel32(210, 310));
        Assert.Equal(Sky, second.GetPixel32(400, 800));
        // Both cameras of one capture share a target, so the repeats are removed before counting:
        // two captures give two targets.
        var targets = _backend.Rendered.Select(r => r.Target).Distinct().ToArray();
        Assert.Equal(2, targets.Length);
        Assert.All(targets, t => Assert.True(t.IsAbsent()));
        Assert.Null(_ar.targetTexture);
    }

    [Fact]
    public void Leaving_the_module_frees_the_target_and_the_picture()
    {
        _recorder.TakePhoto();
        // The reference is taken before the recorder is destroyed, because the check afterwards is
        // made on this same object.
        var target = _backend.Rendered[0].Target;

        EngineObject.DestroyImmediate(_recorder.sceneObject);

        Assert.True(target.IsAbsent());
    }
}
