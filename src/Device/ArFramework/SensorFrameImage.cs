/*
 * Serves one sensor frame as a CPU image in 8-bit luminance. The size query and the conversion run
 * the same parameter check, so the conversion writes as many bytes as the query reports for the
 * same parameters. Only the conversion reads the luminance, so asking for the size does not make
 * the frame render.
 */
using Device.Camera;
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>
/// A sensor frame as a CPU image. The native rows are in the camera's order (top first); a conversion crops, scales
/// (nearest pixel) and applies the requested mirroring. Only the 8-bit luminance format is offered.
/// </summary>
public sealed class SensorFrameImage(SensorFrame frame) : IXRCpuImageSource
{
    public int width => frame.Width;

    public int height => frame.Height;

    public int GetConvertedDataSize(XRCpuImageConversionParams p)
    {
        Validate(p);
        return p.outputWidth * p.outputHeight;
    }

    public void Convert(XRCpuImageConversionParams p, Span<byte> destination)
    {
        Validate(p);
        var source = frame.Luminance;
        // MirrorX reverses the order of the rows and MirrorY that of the columns: each names the
        // axis mirrored about, not the direction that flips.
        var mirrorRows = p.transformation.HasFlag(XRCpuImageTransformation.MirrorX);
        var mirrorColumns = p.transformation.HasFlag(XRCpuImageTransformation.MirrorY);
        for (var y = 0; y < p.outputHeight; y++)
        {
            // Multiplying as long avoids overflow, and rounding down keeps the last row inside the
            // rectangle: with inputHeight 1080 and outputHeight 480, y = 479 reads row 1077 below
            // inputY.
            var sourceRow = p.inputY + (int)((long)y * p.inputHeight / p.outputHeight);
            var outRow = mirrorRows ? p.outputHeight - 1 - y : y;
            for (var x = 0; x < p.outputWidth; x++)
            {
                var sourceColumn = p.inputX + (int)((long)x * p.inputWidth / p.outputWidth);
                var outColumn = mirrorColumns ? p.outputWidth - 1 - x : x;
                // Output rows are packed without padding, while source rows step by the full frame
                // width even when the rectangle is narrower.
                destination[outRow * p.outputWidth + outColumn] = source[sourceRow * frame.Width + sourceColumn];
            }
        }
    }

    private void Validate(XRCpuImageConversionParams p)
    {
        if (p.outputFormat != XRCpuImageFormat.R8)
            throw new ArgumentException($"Conversion to {p.outputFormat} is not supported; the camera offers R8.", nameof(p));
        if (p.inputX < 0 || p.inputY < 0 || p.inputWidth <= 0 || p.inputHeight <= 0
            || p.inputX + p.inputWidth > width || p.inputY + p.inputHeight > height)
            throw new ArgumentException("The input rectangle must lie inside the image.", nameof(p));
        if (p.outputWidth <= 0 || p.outputHeight <= 0 || p.outputWidth > p.inputWidth || p.outputHeight > p.inputHeight)
            throw new ArgumentException("The output size must be positive and no larger than the input rectangle.", nameof(p));
    }
}
