/*
 * Runs one rendered luminance frame through two pipelines and times them as wholes and stage by
 * stage. Setup runs the earlier stages once on each side, which leaves every later stage's input
 * in a shared buffer or Mat, so a stage can be measured alone. Each stage overwrites its own
 * output with the same content, so repeated runs do not change what the next one reads. The
 * module's whole-frame benchmark goes through its own preparation object instead of those buffers.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using OpenCvSharp;
using Quolm.Platform.Device;
using Quolm.XRSession;

namespace FramePreparation.Bench;

/// <summary>
/// The whole preparation of one frame and its three stages, the module's against OpenCV's (rotate, INTER_LINEAR
/// resize, then the same gzip: GZipStream at its default level, whose bytes the module's compressor reproduces).
/// OpenCV runs on one thread, as the module's preparation does.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FramePreparationBenchmark : IDisposable
{
    private const int Width = 1920;
    private const int Height = 1080;
    /// <summary>
    /// Brings the long side to 800: 1920 × 800 / 1920 = 800 and 1080 × 800 / 1920 = 450, the size
    /// that the stage benchmarks spell out as 450 × 800. Changing one means changing the other.
    /// </summary>
    private const float Scale = 800f / 1920f;

    private byte[] _frame = [];
    private byte[] _rotated = [];
    private byte[] _scaled = [];
    private Quolm.XRSession.FramePreparation _preparation = null!;
    private GzipFrameCompressor _gzip = null!;

    private Mat _cvFrame = null!;
    private Mat _cvRotated = null!;
    private Mat _cvScaled = null!;
    private MemoryStream _cvGzip = null!;
    private bool _disposed;

    [GlobalSetup]
    public void Setup()
    {
        _frame = StreetFrame.Render();
        _rotated = new byte[Width * Height];
        _scaled = new byte[450 * 800];
        _preparation = new Quolm.XRSession.FramePreparation();
        _gzip = new GzipFrameCompressor();
        // Must come before Resize, which reads the rotated buffer.
        ARLocationUtils.RotateImageData(_frame, _rotated, Width, Height, DeviceOrientation.Portrait);
        Resize();

        Cv2.SetNumThreads(1);
        _cvFrame = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, _frame);
        _cvRotated = new Mat();
        _cvScaled = new Mat();
        // The capacity of 524,288 bytes exceeds the 360,000 raw pixels, so the stream need not
        // grow during a measured run.
        _cvGzip = new MemoryStream(512 * 1024);
        CvRotate();
        CvResize();
    }

    // BenchmarkDotNet calls this once after the runs; a second call (disposing the class) finds nothing left.
    [GlobalCleanup]
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        GC.SuppressFinalize(this);
        _preparation.Dispose();
        _gzip.Dispose();
        _cvFrame.Dispose();
        _cvRotated.Dispose();
        _cvScaled.Dispose();
        _cvGzip.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public long OpenCvFrame()
    {
        CvRotate();
        CvResize();
        return CvGzip();
    }

    [Benchmark, BenchmarkCategory("Frame")]
    public int ModuleFrame() =>
        _preparation.Prepare(_frame, Width, Height, DeviceOrientation.Portrait, needResize: true, Scale).Gzip.Length;

    [Benchmark(Baseline = true), BenchmarkCategory("Rotate")]
    public void CvRotate() => Cv2.Rotate(_cvFrame, _cvRotated, RotateFlags.Rotate90Clockwise);

    [Benchmark, BenchmarkCategory("Rotate")]
    public void Rotate() => ARLocationUtils.RotateImageData(_frame, _rotated, Width, Height, DeviceOrientation.Portrait);

    [Benchmark(Baseline = true), BenchmarkCategory("Resize")]
    public void CvResize() => Cv2.Resize(_cvRotated, _cvScaled, new Size(450, 800), 0, 0, InterpolationFlags.Linear);

    /// <summary>
    /// Height is passed as the source width because the quarter turn swapped the sides: the rotated
    /// frame is 1080 wide and 1920 high.
    /// </summary>
    [Benchmark, BenchmarkCategory("Resize")]
    public void Resize() => ImageResampler.BilinearGrey(_rotated, Height, Width, _scaled, 450, 800);

    [Benchmark(Baseline = true), BenchmarkCategory("Gzip")]
    public unsafe long CvGzip()
    {
        // Empties the stream and moves its position back to 0 but keeps its buffer, so the
        // returned length counts this run only.
        _cvGzip.SetLength(0);
        // Disposing the gzip stream writes out its last block and trailer, so the length is read
        // after this block, and leaveOpen keeps the target usable for that and for the next run.
        using (var gzip = new GZipStream(_cvGzip, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(new ReadOnlySpan<byte>((void*)_cvScaled.Data, 450 * 800));
        return _cvGzip.Length;
    }

    [Benchmark, BenchmarkCategory("Gzip")]
    public int Gzip() => _gzip.Compress(_scaled).Length;
}
