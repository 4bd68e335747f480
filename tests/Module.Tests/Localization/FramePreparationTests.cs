/*
 * Tests the steps that turn a camera image into compressed grey bytes, together with the checks on
 * how the phone is held and lit. The image helpers are first tested alone: rotation, mirroring,
 * grey conversion, resampling and gzip. FramePreparation is then held against the same helpers run
 * one after the other: rotate, scale, compress. Its results must match them byte for byte, so a
 * change to rounding or order in one path has to be made in the other as well. Tests that depend
 * on a motion sensor install it through a scoped ARPlatform.Use.
 */
using System.IO.Compression;
using Device.Phone;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Module.Tests.Support;
using Quolm.Platform.AR;
using Quolm.Platform.Device;
using Quolm.XRSession;
using Site;
using PhoneModel = Device.Phone.Phone;

namespace Module.Tests.Localization;

public class UprightAndAngleTests
{
    /// <summary>A gyroscope reading fixed at one value, for the exact bounds of the upright test.</summary>
    private sealed record FixedMotion(bool gyroEnabled, Vector3 gravity, DeviceOrientation deviceOrientation) : IDeviceMotion;

    /// <summary>
    /// Installs the given motion service for a single query. The state is computed before the scope
    /// is disposed on return, so the service does not outlive the call.
    /// </summary>
    private static GyroState StateWith(IDeviceMotion? motion)
    {
        using var scope = ARPlatform.Use(new ARPlatform.Services(null, null, motion, null));
        return ARLocationUtils.GetPhoneVerticalState();
    }

    /// <summary>
    /// The size of z counts, not its sign: 0.4 itself is already too far tilted, while 0.39 still
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(0.4f, GyroState.NotVertical)]
    [InlineData(-0.4f, GyroState.NotVertical)]
    [InlineData(0.39f, GyroState.Normal)]
    [InlineData(-0.39f, GyroState.Normal)]
    [InlineData(0f, GyroState.Normal)]
    [InlineData(-1f, GyroState.NotVertical)]
    public void The_gravity_z_decides_whether_the_phone_is_upright(float z, GyroState expected)
    {
        Assert.Equal(expected, StateWith(new FixedMotion(true, new Vector3(0, -0.9f, z), DeviceOrientation.Portrait)));
    }

    [Fact]
    public void A_handset_without_gyroscope_counts_as_upright()
    {
        // A sensor that is switched off and a missing motion service give the same state, and
        // CheckPhoneIsVertical lets that state pass, so a phone that cannot measure is not held
        // back.
        Assert.Equal(GyroState.NotSupport, StateWith(new FixedMotion(false, Vector3.zero, DeviceOrientation.Unknown)));
        Assert.Equal(GyroState.NotSupport, StateWith(null));
        using var scope = ARPlatform.Use(new ARPlatform.Services(null, null, null, null));
        Assert.True(ARLocationUtils.CheckPhoneIsVertical());
    }

    /// <summary>
    /// The limit of 0.4 on gravity z is the sine of about 23.6 degrees: sin 23° = 0.39 passes, sin
    /// 30° = 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(20, true)]
    [InlineData(-23, true)]
    [InlineData(-30, false)]
    [InlineData(40, false)]
    public void The_simulated_phone_is_upright_within_about_23_degrees_of_pitch(double pitch, bool upright)
    {
        var phone = new PhoneModel(new PhoneSettings(), new PhonePose(new SiteVector(0, 0, 1.5), 0, pitch, 0));
        using var scope = ARPlatform.Use(new ARPlatform.Services(null, null, phone, null));
        Assert.Equal(upright, ARLocationUtils.CheckPhoneIsVertical());
    }

    [Fact]
    public void The_angle_table_reads_by_screen_then_device_orientation()
    {
        ScreenOrientation[] screens = [ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight];
        DeviceOrientation[] devices = [DeviceOrientation.Portrait, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight];
        // Rows are screens and columns are devices, in the order of the two arrays above. Equal
        // orientations give 0, and two cells mirrored across the diagonal add up to 360, so
        // swapped indices show up as 90 against 270.
        int[,] expected = { { 0, 180, 90, 270 }, { 180, 0, 270, 90 }, { 270, 90, 0, 180 }, { 90, 270, 180, 0 } };
        for (var s = 0; s < 4; s++)
        {
            for (var d = 0; d < 4; d++)
                Assert.Equal(expected[s, d], ARLocationUtils.GetOrientationDegree(devices[d], screens[s]));
        }
        // Pins the argument order, device first: with the two orientations exchanged the table
        // would give 270.
        Assert.Equal(90, ARLocationUtils.GetOrientationDegree(DeviceOrientation.LandscapeLeft, ScreenOrientation.Portrait));
    }

    /// <summary>
    /// Zero is also the answer for matching orientations, so a caller cannot tell "no turn needed"
    /// from "no angle known" by the result.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.FaceUp, ScreenOrientation.Portrait)]
    [InlineData(DeviceOrientation.FaceUp, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.FaceDown, ScreenOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.Unknown, ScreenOrientation.Portrait)]
    [InlineData(DeviceOrientation.LandscapeLeft, ScreenOrientation.AutoRotation)]
    public void Face_up_face_down_unknown_or_a_rotating_screen_give_angle_zero(DeviceOrientation device, ScreenOrientation screen)
    {
        Assert.Equal(0, ARLocationUtils.GetOrientationDegree(device, screen));
    }

    /// <summary>
    /// Only −1 stands for an unknown value; another negative number such as −0.5 is treated as too
    /// dark. The limit 0.15 itself qualifies.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(0.1f, false)]
    [InlineData(0.15f, true)]
    [InlineData(0.9f, true)]
    [InlineData(-0.5f, false)]
    public void Light_of_at_least_015_or_the_unknown_value_qualifies(float light, bool expected)
    {
        Assert.Equal(expected, ARLocationUtils.CheckLightingQualified(light));
    }
}

public class RotationAndMirrorTests
{
    private static readonly byte[] ThreeByTwo = [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// The source rows are 1 2 3 and 4 5 6. Portrait is a quarter turn clockwise, giving the
    /// two-wide rows 4 1, 5 2, 6 3; upside down is the quarter turn the other way. LandscapeRight
    /// is a half turn, and the remaining orientations copy the image unchanged.
    /// </summary>
    public static TheoryData<DeviceOrientation, byte[]> Examples() => new()
    {
        { DeviceOrientation.Portrait, [4, 1, 5, 2, 6, 3] },
        { DeviceOrientation.PortraitUpsideDown, [3, 6, 2, 5, 1, 4] },
        { DeviceOrientation.LandscapeRight, [6, 5, 4, 3, 2, 1] },
        { DeviceOrientation.LandscapeLeft, [1, 2, 3, 4, 5, 6] },
        { DeviceOrientation.FaceUp, [1, 2, 3, 4, 5, 6] },
        { DeviceOrientation.Unknown, [1, 2, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void The_three_by_two_image_turns_as_documented(DeviceOrientation orientation, byte[] expected)
    {
        var dst = new byte[6];
        ARLocationUtils.RotateImageData(ThreeByTwo, dst, 3, 2, orientation);
        Assert.Equal(expected, dst);
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait, 67, 45)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 67, 45)]
    [InlineData(DeviceOrientation.Portrait, 1, 97)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 130, 1)]
    [InlineData(DeviceOrientation.LandscapeRight, 33, 31)]
    // Whole 16 × 16 blocks, and blocks with rows or columns left over.
    [InlineData(DeviceOrientation.Portrait, 48, 32)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 48, 32)]
    [InlineData(DeviceOrientation.Portrait, 160, 90)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 160, 90)]
    [InlineData(DeviceOrientation.Portrait, 37, 64)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 37, 64)]
    [InlineData(DeviceOrientation.Portrait, 1920, 1080)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 1920, 1080)]
    public void Tiled_rotation_writes_every_byte_by_its_formula(DeviceOrientation orientation, int w, int h)
    {
        var src = new byte[w * h];
        // The seed comes from the size, so a failing case repeats with the same bytes.
        new Random(w * 31 + h).NextBytes(src);
        // Three spare bytes show that a longer destination is accepted and give room to notice
        // writes past the frame.
        var dst = new byte[w * h + 3];
        ARLocationUtils.RotateImageData(src, dst, w, h, orientation);

        for (var i = 0; i < w * h; i++)
        {
            // After a quarter turn the target is h wide, so i % h is its column and i / h its row.
            // For the 3 × 2 image in portrait, i = 0 reads (2 − 1 − 0) × 3 + 0 = 3, the byte 4,
            // and i = 1 reads index 0, the byte 1.
            var expected = orientation switch
            {
                DeviceOrientation.Portrait => src[(h - 1 - i % h) * w + i / h],
                DeviceOrientation.PortraitUpsideDown => src[i % h * w + (w - 1 - i / h)],
                _ => src[w * h - 1 - i],
            };
            Assert.Equal(expected, dst[i]);
        }
        Assert.Equal(0, dst[^1]);
    }

    [Fact]
    public void A_destination_or_source_shorter_than_the_frame_is_refused()
    {
        Assert.Throws<ArgumentException>(() => ARLocationUtils.RotateImageData(new byte[6], new byte[5], 3, 2, DeviceOrientation.Portrait));
        // The length check holds for the orientation that only copies, too, not just for the
        // turning ones.
        Assert.Throws<ArgumentException>(() => ARLocationUtils.RotateImageData(new byte[5], new byte[6], 3, 2, DeviceOrientation.LandscapeLeft));
    }

    [Fact]
    public void Mirroring_reverses_the_rows_and_takes_the_row_count_from_the_source()
    {
        var dst = new byte[6];
        // The height of 99 has no effect: six bytes at a width of 3 make two rows, which change
        // places. A width of 4 is refused below, as six bytes do not fill whole rows of it.
        ARLocationUtils.MirrorImageDataX(3, 99, [1, 2, 3, 4, 5, 6], dst);
        Assert.Equal([4, 5, 6, 1, 2, 3], dst);
        Assert.Throws<ArgumentException>(() => ARLocationUtils.MirrorImageDataX(4, 2, [1, 2, 3, 4, 5, 6], new byte[6]));
    }

    [Fact]
    public void Grey_conversion_weights_red_green_and_blue_and_returns_the_top_row_first()
    {
        var texture = new Texture2D(2, 2);
        // Row 0 of a texture is its bottom row.
        texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel32(0, 1, new Color32(0, 0, 255, 255));
        texture.SetPixel32(1, 1, new Color32(255, 255, 255, 255));

        // Green gives 255 × 0.7152 = 182.4, cut to 182. The three weights add up to 1, and white
        // must still reach 255 although fractions are cut off.
        var grey = ARLocationUtils.ConvertToGrayscale(texture);

        // Top row: blue, white; bottom row: red, green. Truncated, not rounded: 255 × 0.2126 = 54.2, × 0.0722 = 18.4.
        Assert.Equal([18, 255, 54, 182], grey);
    }
}

public class ResamplingTests
{
    /// <summary>
    /// Runs the general resampler on one-byte pixels. Its output also serves as the reference for
    /// the fast grey path and for ResizeTexture.
    /// </summary>
    private static byte[] Resize(ImageFilterMode mode, byte[] src, int w, int h, int tw, int th)
    {
        var dst = new byte[tw * th];
        ImageResampler.Resize(mode, new GreySource(src), w, h, new GreyTarget(dst), tw, th);
        return dst;
    }

    [Fact]
    public void Bilinear_samples_at_the_target_pixel_corner_and_blends_its_four_neighbours()
    {
        // 4 × 2 → 3 × 1: cx = 0, 4/3, 8/3 on row 0 (cy = 0).
        byte[] src = [0, 30, 60, 90, 200, 200, 200, 200];
        // At 4/3 the value is 30 + 1/3 × 30 = 40, at 8/3 it is 60 + 2/3 × 30 = 80. The 200s of the
        // second row have no weight, because the sample lies exactly on row 0.
        var dst = Resize(ImageFilterMode.Biliner, src, 4, 2, 3, 1);
        Assert.Equal([0, 40, 80], dst);

        // 2 × 2 → 1 × 1 samples exactly pixel (0, 0); 3 × 3 → 2 × 2 samples (0, 0), (1.5, 0), (0, 1.5), (1.5, 1.5).
        Assert.Equal([10], Resize(ImageFilterMode.Biliner, [10, 20, 30, 40], 2, 2, 1, 1));
        // The step is 1.5, so the last sample is the mean of 40, 50, 70 and 80, which is 60.
        Assert.Equal([0, 15, 45, 60], Resize(ImageFilterMode.Biliner, [0, 10, 20, 30, 40, 50, 60, 70, 80], 3, 3, 2, 2));
    }

    /// <summary>
    /// The last case enlarges: the final column samples at 8 × 5 / 9 = 4.4, whose right neighbour
    /// would lie outside the source, so both paths must treat the edge alike.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 450, 800)]
    [InlineData(1920, 1080, 800, 450)]
    [InlineData(37, 23, 11, 7)]
    [InlineData(5, 5, 9, 12)]
    public void The_grey_fast_path_gives_the_bytes_of_the_general_one(int w, int h, int tw, int th)
    {
        var src = new byte[w * h];
        new Random(w + h).NextBytes(src);
        var fast = new byte[tw * th];
        ImageResampler.BilinearGrey(src, w, h, fast, tw, th);
        Assert.Equal(Resize(ImageFilterMode.Biliner, src, w, h, tw, th), fast);
    }

    [Fact]
    public void Nearest_rounds_the_sample_point_with_ties_to_even()
    {
        // 4 → 8 wide: cx = 0, 0.5, 1, 1.5, 2, 2.5, 3, 3.5 → 0, 0, 1, 2, 2, 2, 3, 3 (the last clamped from 4).
        byte[] src = [10, 20, 30, 40];
        // Rounding halves upwards would give 10, 20, 20, 30, 30, 40, 40, 40 instead.
        Assert.Equal([10, 10, 20, 30, 30, 30, 40, 40], Resize(ImageFilterMode.Nearest, src, 4, 1, 8, 1));
    }

    [Fact]
    public void Average_takes_the_mean_of_the_box_around_the_sample_point()
    {
        // 4 → 2 wide, px = 2: boxes [0, 1) and [1, 3) around cx = 0 and 2 (floor(cx − 1) .. ceil(cx + 1)).
        byte[] src = [10, 20, 30, 40];
        // The first box would start at −1 and is cut at the edge, leaving only the 10. The second
        // averages 20 and 30 to 25, and the 40 falls into neither.
        Assert.Equal([10, 25], Resize(ImageFilterMode.Average, src, 4, 1, 2, 1));
    }

    [Fact]
    public void A_full_frame_scaled_by_800_over_1920_is_800_by_450_and_its_portrait_turn_450_by_800()
    {
        // The factor 800 / 1920 has no exact float value, yet the longer side must come out at
        // exactly 800, not one pixel short.
        Assert.Equal((800, 450), ImageResampler.ScaledSize(1920, 1080, 800 / 1920f));
        Assert.Equal((450, 800), ImageResampler.ScaledSize(1080, 1920, 800 / 1920f));
        Assert.Equal((600, 800), ImageResampler.ScaledSize(1080, 1440, 800 / 1440f));
    }

    [Fact]
    public void ResizeTexture_scales_on_a_worker_and_hands_the_texture_over_on_the_main_thread()
    {
        using var engine = new TestEngine();
        var source = new Texture2D(1920, 1080, TextureFormat.R8, false);
        var raw = new byte[1920 * 1080];
        new Random(3).NextBytes(raw);
        source.LoadRawTextureData(raw);
        Texture2D? scaled = null;
        // The callback has to run on the thread that pumps the engine, which is this one; calledOn
        // starts at a value that matches no managed thread.
        var mainThread = Environment.CurrentManagedThreadId;
        var calledOn = -1;

        engine.OnMainThread(() => _ = ARLocationUtils.ResizeTexture(source, ImageFilterMode.Biliner, 800 / 1920f, TextureFormat.R8, t =>
        {
            scaled = t;
            calledOn = Environment.CurrentManagedThreadId;
        }));
        // The call above only starts the scaling. The texture arrives during the pumping, so
        // nothing may be asserted on it before this returns.
        engine.PumpUntil(() => scaled is not null);

        Assert.Equal((800, 450), (scaled!.width, scaled.height));
        Assert.Equal(TextureFormat.R8, scaled.format);
        Assert.Equal(mainThread, calledOn);
        // The byte path of the frame preparation gives the very same bytes.
        Assert.Equal(Resize(ImageFilterMode.Biliner, raw, 1920, 1080, 800, 450), scaled.GetRawTextureData());
    }

    [Fact]
    public void ResizeTexture_scales_every_channel_of_a_colour_texture()
    {
        using var engine = new TestEngine();
        var source = new Texture2D(4, 2);
        // Red climbs by 30 per pixel while green falls by 30, so the two channels must blend in
        // opposite directions; blue and alpha stay constant along row 0.
        for (var x = 0; x < 4; x++)
        {
            source.SetPixel32(x, 0, new Color32((byte)(x * 30), (byte)(200 - x * 30), 7, 255));
            source.SetPixel32(x, 1, new Color32(200, 200, 200, 100));
        }
        Texture2D? scaled = null;
        engine.OnMainThread(() => _ = ARLocationUtils.ResizeTexture(source, ImageFilterMode.Biliner, 0.75f, TextureFormat.RGBA32, t => scaled = t));
        engine.PumpUntil(() => scaled is not null);

        // The height 2 × 0.75 = 1.5 becomes 2. In row 0 the sample at x = 4/3 gives red 40 and
        // green 160, and the lower alpha of row 1 must not leak in.
        Assert.Equal((3, 2), (scaled!.width, scaled.height));
        Assert.Equal(new Color32(40, 160, 7, 255), scaled.GetPixel32(1, 0));
        Assert.Equal(new Color32(80, 120, 7, 255), scaled.GetPixel32(2, 0));
    }
}

public class CompressionTests
{
    /// <summary>
    /// The sizes run from empty input up to 360,000 bytes, which is 800 × 450, a full frame after
    /// scaling.
    /// </summary>
    public static TheoryData<int> Sizes() => [0, 1, 3, 1000, 360_000];

    /// <summary>
    /// Of every 97 bytes the first 50 follow a slow ramp and the other 47 are random, so the
    /// compressor meets both repeats and data it can hardly shrink. The seed is the size, which
    /// keeps the sample repeatable.
    /// </summary>
    private static byte[] Sample(int size)
    {
        var bytes = new byte[size];
        var random = new Random(size);
        for (var i = 0; i < size; i++)
            bytes[i] = (byte)(i % 97 < 50 ? i / 400 : random.Next(256));
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Compressed_bytes_are_one_gzip_member_that_decompresses_to_the_input(int size)
    {
        var input = Sample(size);
        var gzip = CompressUtil.CompressBytes(input);

        // A gzip member opens with 1f 8b and method 8, deflate. Its last four bytes hold the input
        // length, so the check below would fail if the data were split over several members.
        Assert.Equal([0x1f, 0x8b, 8], gzip[..3]);
        Assert.Equal(input, CompressUtil.Decompress(gzip));
        Assert.Equal((uint)size, BitConverter.ToUInt32(gzip, gzip.Length - 4));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_frame_compressor_gives_the_bytes_of_the_standard_gzip_stream(int size)
    {
        using var compressor = new GzipFrameCompressor();
        var input = Sample(size);

        var gzip = compressor.Compress(input).ToArray();

        Assert.True(compressor.UsesNativeCompressor, "the runtime's zlib is reachable");
        Assert.Equal(input, CompressUtil.Decompress(gzip));
        // Empty input is left out of the comparison with the standard stream; for it only the
        // round trip above is required.
        if (size > 0)
            Assert.Equal(StandardGzip(input), gzip);
    }

    /// <summary>
    /// The inner using closes the gzip stream before the buffer is read, since the final block and
    /// trailer are written only then. The level is part of the comparison: another one could give
    /// different, equally valid bytes.
    /// </summary>
    private static byte[] StandardGzip(byte[] input)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(input);
        return buffer.ToArray();
    }

    [Fact]
    public void Bytes_that_are_not_gzip_are_refused_with_an_error()
    {
        Assert.Throws<InvalidDataException>(() => CompressUtil.Decompress([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]));
    }
}

public class FramePreparationTests
{
    /// <summary>
    /// Cells of 7 × 5 pixels switch between a ramp rising along x and one falling along y, so a
    /// wrong turn or a swapped side changes the bytes. The ramps stay within 0 to 255, so the cast
    /// does not wrap.
    /// </summary>
    private static byte[] Frame(int w, int h)
    {
        var frame = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                frame[y * w + x] = (byte)((x / 7 + y / 5) % 2 == 0 ? x * 255 / w : 255 - y * 255 / h);
        }
        return frame;
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait, 450, 800)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 450, 800)]
    [InlineData(DeviceOrientation.LandscapeLeft, 800, 450)]
    [InlineData(DeviceOrientation.LandscapeRight, 800, 450)]
    public void A_full_frame_is_turned_scaled_to_800_on_its_longer_side_and_compressed(DeviceOrientation orientation, int width, int height)
    {
        var frame = Frame(1920, 1080);
        using var preparation = new FramePreparation();

        var prepared = preparation.Prepare(frame, 1920, 1080, orientation, needResize: true, 800 / 1920f);

        Assert.Equal((width, height), (prepared.Width, prepared.Height));
        var rotated = new byte[frame.Length];
        // The expected image is built from the separate steps, turning first and scaling second,
        // so the target size refers to the turned frame: 1080 × 1920 in portrait.
        ARLocationUtils.RotateImageData(frame, rotated, 1920, 1080, orientation);
        var (rw, rh) = ARLocationUtils.RotatedSize(1920, 1080, orientation);
        var expected = new byte[width * height];
        ImageResampler.Resize(ImageFilterMode.Biliner, new GreySource(rotated), rw, rh, new GreyTarget(expected), width, height);
        Assert.Equal(expected, prepared.Image.ToArray());
        Assert.Equal(expected, CompressUtil.Decompress(prepared.Gzip.ToArray()));
        // The reported scales are target size over turned size, for portrait 450 / 1080 and 800 /
        // 1920, so they describe the pixels really produced.
        Assert.Equal(width / (float)rw, prepared.ScaleX);
        Assert.Equal(height / (float)rh, prepared.ScaleY);
    }

    [Fact]
    public void A_small_frame_is_only_turned_and_compressed()
    {
        var frame = Frame(640, 480);
        using var preparation = new FramePreparation();

        var prepared = preparation.Prepare(frame, 640, 480, DeviceOrientation.Portrait, needResize: false, 1f);

        Assert.Equal((480, 640), (prepared.Width, prepared.Height));
        var rotated = new byte[frame.Length];
        ARLocationUtils.RotateImageData(frame, rotated, 640, 480, DeviceOrientation.Portrait);
        Assert.Equal(rotated, CompressUtil.Decompress(prepared.Gzip.ToArray()));
        // Without scaling the sides still swap through the turn, but both scales stay exactly 1.
        Assert.Equal((1f, 1f), (prepared.ScaleX, prepared.ScaleY));
    }

    [Fact]
    public void After_the_first_frame_preparing_a_frame_allocates_nothing()
    {
        var frame = Frame(1920, 1080);
        using var preparation = new FramePreparation();
        preparation.Prepare(frame, 1920, 1080, DeviceOrientation.Portrait, true, 800 / 1920f);
        // A landscape frame is prepared as well, because its turned and scaled sides differ from
        // portrait; the measured loop then switches between the two shapes and may not allocate at
        // either change.
        preparation.Prepare(frame, 1920, 1080, DeviceOrientation.LandscapeLeft, true, 800 / 1920f);

        // The counter covers the current thread only, and it is read again before the assertion so
        // that the assertion's own allocations are not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            preparation.Prepare(frame, 1920, 1080, DeviceOrientation.Portrait, true, 800 / 1920f);
            preparation.Prepare(frame, 1920, 1080, DeviceOrientation.LandscapeRight, true, 800 / 1920f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// NaN fails each comparison, so a plain test for zero or less would let it through. 0.0001 is
    /// positive, but ten pixels times that leave 0.001 of a pixel, which is no image.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(0.0001f)]
    public void A_scale_that_leaves_no_pixel_is_refused(float scale)
    {
        using var preparation = new FramePreparation();
        Assert.Throws<ArgumentOutOfRangeException>(() => preparation.Prepare(new byte[100], 10, 10, DeviceOrientation.Portrait, true, scale));
    }
}
