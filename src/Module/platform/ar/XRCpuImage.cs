namespace Quolm.Platform.AR;

public enum XRCpuImageFormat
{
    /// <summary>8 bits, one channel: the luminance.</summary>
    R8 = 1,
}

/// <summary>How a conversion reorders the pixels. MirrorX reverses the row order (mirror across the X axis); MirrorY reverses each row.</summary>
[Flags]
public enum XRCpuImageTransformation
{
    None = 0,
    MirrorX = 1,
    MirrorY = 2,
}

/// <summary>Which part of the image to convert, to what size and format, with which transformation.</summary>
public readonly record struct XRCpuImageConversionParams(
    int inputX, int inputY, int inputWidth, int inputHeight,
    int outputWidth, int outputHeight,
    XRCpuImageFormat outputFormat,
    XRCpuImageTransformation transformation)
{
    public static XRCpuImageConversionParams Whole(XRCpuImage image, XRCpuImageFormat format, XRCpuImageTransformation transformation) =>
        new(0, 0, image.width, image.height, image.width, image.height, format, transformation);
}

/// <summary>The pixels behind an <see cref="XRCpuImage"/>; supplied by the AR framework.</summary>
public interface IXRCpuImageSource
{
    int width { get; }

    int height { get; }

    int GetConvertedDataSize(XRCpuImageConversionParams conversionParams);

    void Convert(XRCpuImageConversionParams conversionParams, Span<byte> destination);
}

/// <summary>A camera image held on the CPU until disposed; after that it can no longer be read.</summary>
public sealed class XRCpuImage : IDisposable
{
    private IXRCpuImageSource? _source;

    public XRCpuImage(IXRCpuImageSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        width = source.width;
        height = source.height;
    }

    public int width { get; }

    public int height { get; }

    public bool valid => _source is not null;

    public int GetConvertedDataSize(XRCpuImageConversionParams conversionParams) => Source.GetConvertedDataSize(conversionParams);

    /// <summary>Converts into <paramref name="destination"/>, which must hold at least the converted size.</summary>
    public void Convert(XRCpuImageConversionParams conversionParams, Span<byte> destination)
    {
        var size = Source.GetConvertedDataSize(conversionParams);
        if (destination.Length < size)
            throw new ArgumentException($"The buffer holds {destination.Length} bytes; the converted image needs {size}.", nameof(destination));
        Source.Convert(conversionParams, destination[..size]);
    }

    public void Dispose() => _source = null;

    private IXRCpuImageSource Source => _source ?? throw new ObjectDisposedException(nameof(XRCpuImage), "The camera image was already released.");
}
