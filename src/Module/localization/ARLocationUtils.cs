using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm.Platform.AR;
using Quolm.Platform.Device;

namespace Quolm.XRSession;

/// <summary>
/// Helpers that make a camera frame small and upright before it is sent: the upright test, the capture angle,
/// rotation, scaling, grey conversion of stored images and the orientation matrix of the alignment. Stateless apart
/// from the angle table; safe on any thread except <see cref="ResizeTexture"/>, which starts and ends on the main thread.
/// </summary>
public static class ARLocationUtils
{
    public const float CanLocateAngleMin = -0.4f;
    public const float CanLocateAngleMax = 0.4f;

    /// <summary>Capture angle in degrees, by screen orientation − 1, then device orientation − 1 (Portrait 1 … LandscapeRight 4).</summary>
    public static readonly int[][] OrientationDegree =
    [
        [0, 180, 90, 270],
        [180, 0, 270, 90],
        [270, 90, 0, 180],
        [90, 270, 180, 0],
    ];

    private const float DegreesToRadians = 0.017453292f;

    public static bool CheckPhoneIsVertical() => GetPhoneVerticalState() != GyroState.NotVertical;

    /// <summary>Normal while the gravity's z (out of the screen, in g) lies strictly between −0.4 and 0.4; NotSupport without a gyroscope.</summary>
    public static GyroState GetPhoneVerticalState()
    {
        var motion = ARPlatform.motion;
        if (motion is null || !motion.gyroEnabled)
            return GyroState.NotSupport;
        var z = motion.gravity.z;
        return z > CanLocateAngleMin && z < CanLocateAngleMax ? GyroState.Normal : GyroState.NotVertical;
    }

    /// <summary>True for the "unknown" light value −1 and for light of at least 0.15.</summary>
    public static bool CheckLightingQualified(float light) => light == -1f || light >= 0.15f;

    /// <summary>The table entry; 0 for face up or down, an unknown device orientation, or a screen that rotates by itself.</summary>
    public static int GetOrientationDegree(DeviceOrientation deviceOrientation, ScreenOrientation screenOrientation)
    {
        var screen = OrientationNumber(screenOrientation) - 1;
        var device = (int)deviceOrientation - 1;
        if (screen < 0 || screen > 3 || device < 0 || device > 3)
            return 0;
        return OrientationDegree[screen][device];
    }

    /// <summary>The engine's screen orientation as the orientation numbers of the angle table (Portrait 1 … LandscapeRight 4, AutoRotation 5).</summary>
    public static int OrientationNumber(ScreenOrientation screenOrientation) => screenOrientation switch
    {
        ScreenOrientation.Portrait => 1,
        ScreenOrientation.PortraitUpsideDown => 2,
        ScreenOrientation.LandscapeLeft => 3,
        ScreenOrientation.LandscapeRight => 4,
        ScreenOrientation.AutoRotation => 5,
        _ => 0,
    };

    /// <summary>Width and height of a frame after <see cref="RotateImageData"/>: swapped for the two portrait orientations.</summary>
    public static (int Width, int Height) RotatedSize(int width, int height, DeviceOrientation orientation) =>
        orientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown ? (height, width) : (width, height);

    /// <summary>
    /// Turns a grey frame in the sensor's orientation (first row on top) into the orientation the phone is held in:
    /// Portrait a quarter turn clockwise, PortraitUpsideDown a quarter turn counter-clockwise, LandscapeRight a half
    /// turn, anything else a copy. One pass, no allocation; <paramref name="dst"/> must hold width × height bytes.
    /// </summary>
    public static void RotateImageData(byte[] src, byte[] dst, int width, int height, DeviceOrientation curOrientation)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        FrameRotation.Rotate(src, dst, width, height, curOrientation);
    }

    /// <summary>
    /// Scales <paramref name="pSource"/> by <paramref name="pScale"/> into a new texture of <paramref name="textureFormat"/>
    /// without mip levels: the pixels are read on the calling (main) thread, sampled on a worker thread by
    /// <see cref="ImageResampler"/>, and written, uploaded and handed to <paramref name="callback"/> back on the main
    /// thread. Colour values return to 8 bits rounded to the nearest step.
    /// </summary>
    public static async Task ResizeTexture(Texture2D pSource, ImageFilterMode pFilterMode, float pScale, TextureFormat textureFormat, CallBack<Texture2D>? callback)
    {
        ArgumentNullException.ThrowIfNull(pSource);
        var w = pSource.width;
        var h = pSource.height;
        var (tw, th) = ImageResampler.ScaledSize(w, h, pScale);
        if (tw < 1 || th < 1)
            throw new ArgumentOutOfRangeException(nameof(pScale), pScale, $"Scaling {w}×{h} by {pScale} leaves no pixel.");
        var source = pSource.GetPixels();
        var result = new Texture2D(tw, th, textureFormat, false);
        var colors = new Color[tw * th];

        await Task.Run(() =>
        {
            for (var channel = 0; channel < 4; channel++)
                ImageResampler.Resize(pFilterMode, new ColorChannel(source, channel), w, h, new ColorChannelTarget(colors, channel), tw, th);
        });

        result.SetPixels(colors);
        result.Apply();
        callback?.Invoke(result);
    }

    /// <summary>
    /// A stored image as 8-bit grey, top row first: grey = truncate(255 × (0.2126 R + 0.7152 G + 0.0722 B) / 255),
    /// single precision, then the rows turned around (textures keep their bottom row first).
    /// </summary>
    public static byte[] ConvertToGrayscale(Texture2D graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var w = graph.width;
        var h = graph.height;
        var pixels = graph.RawPixels;
        var bottomFirst = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = pixels[x + y * w];
                bottomFirst[x + y * w] = (byte)(255f * (0.2126f * p.r / 255f + 0.7152f * p.g / 255f + 0.0722f * p.b / 255f));
            }
        }
        var topFirst = new byte[w * h];
        MirrorImageDataX(w, h, bottomFirst, topFirst);
        return topFirst;
    }

    /// <summary>
    /// Copies the rows of <paramref name="src"/> into <paramref name="dst"/> in reverse order. The row count comes from
    /// src's length; <paramref name="height"/> is not used. One pass, no allocation.
    /// </summary>
    public static void MirrorImageDataX(int width, int height, byte[] src, byte[] dst)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        _ = height;
        if (src.Length % width != 0)
            throw new ArgumentException($"{src.Length} bytes are not whole rows of {width}.", nameof(src));
        if (dst.Length < src.Length)
            throw new ArgumentException($"The destination holds {dst.Length} bytes, the source {src.Length}.", nameof(dst));
        var rows = src.Length / width;
        for (var r = 0; r < rows; r++)
            src.AsSpan((rows - 1 - r) * width, width).CopyTo(dst.AsSpan(r * width, width));
    }

    /// <summary>R · sourceMat, R a turn by +θ about Z: rows (cos a, sin a), (−sin a, cos a) with a = −θ in radians.</summary>
    public static Matrix4x4 AlignOrientation(Matrix4x4 sourceMat, int orientationDegree)
    {
        var a = -orientationDegree * DegreesToRadians;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        var r = Matrix4x4.identity;
        r.m00 = cos;
        r.m01 = sin;
        r.m10 = -sin;
        r.m11 = cos;
        return r * sourceMat;
    }

    private readonly struct ColorChannel(Color[] colors, int channel) : ISourcePlane
    {
        public float this[int index] => channel switch
        {
            0 => colors[index].r,
            1 => colors[index].g,
            2 => colors[index].b,
            _ => colors[index].a,
        };
    }

    private readonly struct ColorChannelTarget(Color[] colors, int channel) : ITargetPlane
    {
        public void Store(int index, float value)
        {
            switch (channel)
            {
                case 0: colors[index].r = value; break;
                case 1: colors[index].g = value; break;
                case 2: colors[index].b = value; break;
                default: colors[index].a = value; break;
            }
        }
    }
}
