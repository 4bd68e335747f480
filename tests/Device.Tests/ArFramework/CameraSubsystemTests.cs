/*
 * Checks the images and intrinsics that the AR camera subsystem hands out against the frames of
 * the rig's own camera. Running starts the session and camera subsystems, and Step then advances
 * the host by one frame and updates the session, which has to happen before an image can be
 * acquired. Tests convert an acquired image into a byte array of their own, sized by
 * GetConvertedDataSize. The Sky and Ground brightness values in the frames show which way up an
 * image is.
 */
using Device.Camera;
using Device.Phone;
using Engine;
using Quolm.Platform.AR;
using Site;

namespace Device.Tests.ArFramework;

public class CameraSubsystemTests
{
    /// <summary>
    /// Starts both subsystems but steps no frame, so a test can still look at the state before the
    /// first image.
    /// </summary>
    private static (IXRSessionSubsystem Session, IXRCameraSubsystem Camera) Running(DeviceRig rig)
    {
        var session = rig.Framework.CreateSessionSubsystem()!;
        var camera = rig.Framework.CreateCameraSubsystem()!;
        session.Start();
        camera.Start();
        return (session, camera);
    }

    private static void Step(DeviceRig rig, IXRSessionSubsystem session)
    {
        rig.Host.StepFrame();
        session.Update(new XRSessionUpdateParams(rig.Phone.ScreenOrientation, 960, 540));
    }

    /// <summary>Reverses the row order, as the module's MirrorImageDataX does.</summary>
    private static byte[] MirrorRows(byte[] source, int width)
    {
        // Assumes one byte per pixel and a length that is a multiple of the width. Row r moves to
        // rows - 1 - r, so with 1080 rows the first becomes row 1079.
        var rows = source.Length / width;
        var result = new byte[source.Length];
        for (var r = 0; r < rows; r++)
            Array.Copy(source, r * width, result, (rows - 1 - r) * width, width);
        return result;
    }

    /// <summary>
    /// The cast drops the fraction, which does no harm for a row of one brightness: its mean is
    /// exactly that value.
    /// </summary>
    private static byte RowMean(byte[] image, int width, int row) => (byte)image.Skip(row * width).Take(width).Average(b => b);

    [Fact]
    public void No_image_and_no_intrinsics_before_the_first_frame()
    {
        using var rig = new DeviceRig();
        var (session, camera) = Running(rig);
        Assert.False(camera.TryAcquireLatestCpuImage(out _));
        Assert.False(camera.TryGetIntrinsics(out _));
        Step(rig, session);
        Assert.True(camera.TryAcquireLatestCpuImage(out var image));
        image.Dispose();
        Assert.True(camera.TryGetIntrinsics(out var k));
        Assert.Equal(48f, k.focalLength.x);
        // The centre of the default rig's 64 by 36 image.
        Assert.Equal((32f, 18f), (k.principalPoint.x, k.principalPoint.y));
    }

    [Fact]
    public void Full_sensor_frame_through_the_framework_comes_mirrored_and_the_mirror_back_restores_camera_order()
    {
        // Passing sensor settings replaces the rig's small default frame with one of 1920 by 1080.
        using var rig = new DeviceRig(camera: new CameraSensorSettings());
        var (session, camera) = Running(rig);
        Step(rig, session);
        Assert.True(camera.TryAcquireLatestCpuImage(out var image));
        Assert.Equal((1920, 1080), (image.width, image.height));

        var conversion = XRCpuImageConversionParams.Whole(image, XRCpuImageFormat.R8, XRCpuImageTransformation.MirrorX);
        // R8 takes one byte per pixel, hence 1920 * 1080 = 2,073,600 bytes.
        var converted = new byte[image.GetConvertedDataSize(conversion)];
        image.Convert(conversion, converted);
        image.Dispose();

        Assert.Equal(1920 * 1080, converted.Length);
        // MirrorX reverses the rows here, not the columns: the ground comes first and the sky
        // last.
        Assert.Equal(SkyAboveFrameSource.Ground, RowMean(converted, 1920, 0));
        Assert.Equal(SkyAboveFrameSource.Sky, RowMean(converted, 1920, 1079));
        var cameraOrder = MirrorRows(converted, 1920);
        Assert.Equal(SkyAboveFrameSource.Sky, RowMean(cameraOrder, 1920, 0));
        Assert.Equal(SkyAboveFrameSource.Ground, RowMean(cameraOrder, 1920, 1079));
        // Compares each byte with the source frame, which would also reveal swapped columns; the
        // row means above cannot.
        Assert.Equal(rig.Camera.Latest!.Luminance.ToArray(), cameraOrder);
    }

    [Fact]
    public void A_released_image_cannot_be_converted()
    {
        using var rig = new DeviceRig();
        var (session, camera) = Running(rig);
        Step(rig, session);
        camera.TryAcquireLatestCpuImage(out var image);
        // Built before the image is released, so the exception asserted below comes from Convert.
        var conversion = XRCpuImageConversionParams.Whole(image, XRCpuImageFormat.R8, XRCpuImageTransformation.None);
        image.Dispose();
        Assert.Throws<ObjectDisposedException>(() => image.Convert(conversion, new byte[64 * 36]));
    }

    /// <summary>
    /// The whole image, the whole image at half size, and a 16 by 8 crop. The result follows the
    /// output size, so halving both sides gives 576 bytes instead of 2304.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 36, 64, 36, 64 * 36)]
    [InlineData(0, 0, 64, 36, 32, 18, 32 * 18)]
    [InlineData(8, 4, 16, 8, 16, 8, 16 * 8)]
    public void Converted_size_is_the_output_size_in_bytes(int x, int y, int w, int h, int ow, int oh, int expected)
    {
        using var rig = new DeviceRig();
        var (session, camera) = Running(rig);
        Step(rig, session);
        camera.TryAcquireLatestCpuImage(out var image);
        Assert.Equal(expected, image.GetConvertedDataSize(new(x, y, w, h, ow, oh, XRCpuImageFormat.R8, XRCpuImageTransformation.None)));
    }

    /// <summary>
    /// Each row breaks one rule: a negative origin, a width one past the image's 64, an output
    /// larger than its input, and an output width of zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 64, 36, 64, 36)]
    [InlineData(0, 0, 65, 36, 65, 36)]
    [InlineData(0, 0, 64, 36, 128, 72)]
    [InlineData(0, 0, 64, 36, 0, 36)]
    public void Conversions_outside_the_image_or_upscaling_are_refused(int x, int y, int w, int h, int ow, int oh)
    {
        using var rig = new DeviceRig();
        var (session, camera) = Running(rig);
        Step(rig, session);
        camera.TryAcquireLatestCpuImage(out var image);
        Assert.Throws<ArgumentException>(() => image.GetConvertedDataSize(new(x, y, w, h, ow, oh, XRCpuImageFormat.R8, XRCpuImageTransformation.None)));
    }

    [Fact]
    public void Held_in_portrait_the_sky_fills_the_first_columns_of_the_sensor_frame()
    {
        using var rig = new DeviceRig(pose: new PhonePose(new SiteVector(0, 0, 1.5), 0, 0, 0));
        var (session, camera) = Running(rig);
        Step(rig, session);
        var frame = rig.Camera.Latest!;
        var pixels = frame.Luminance.ToArray();
        // Samples every seventh row; in a 36-row frame these are rows 0 to 35, so both edges are
        // included.
        for (var row = 0; row < frame.Height; row += 7)
        {
            Assert.Equal(SkyAboveFrameSource.Sky, pixels[row * frame.Width]);
            Assert.Equal(SkyAboveFrameSource.Ground, pixels[row * frame.Width + frame.Width - 1]);
        }
    }

    [Fact]
    public void Frames_follow_the_true_pose_at_each_update()
    {
        using var rig = new DeviceRig();
        var (session, _) = Running(rig);
        Step(rig, session);
        // Still read after the second step, so the comparison below relies on a frame keeping its
        // own pixels.
        var first = rig.Camera.Latest!;
        rig.Phone.MoveTo(rig.Phone.Pose with { PitchDegrees = 10 });
        Step(rig, session);
        var second = rig.Camera.Latest!;
        Assert.NotSame(first, second);
        Assert.Equal(rig.Phone.SensorPose.R, second.Pose.R);
        // Looking up puts the horizon lower: more sky rows.
        Assert.True(second.Luminance.ToArray().Count(b => b == SkyAboveFrameSource.Sky) > first.Luminance.ToArray().Count(b => b == SkyAboveFrameSource.Sky));
    }
}
