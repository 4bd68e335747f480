namespace Quolm.Platform.AREngine;

/// <summary>
/// The current frame's camera image: width, height and the luminance (Y) plane, rows top first with no gap between
/// rows. Must be released (disposed) after use; the plane cannot be read afterwards.
/// </summary>
public sealed class CameraImageBytes : IDisposable
{
    private byte[]? _y;

    public CameraImageBytes(int width, int height, byte[] yPlane)
    {
        ArgumentNullException.ThrowIfNull(yPlane);
        if (width <= 0 || height <= 0 || yPlane.Length < width * height)
            throw new ArgumentException("The Y plane must hold width × height bytes.", nameof(yPlane));
        Width = width;
        Height = height;
        _y = yPlane;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsAvailable => _y is not null;

    public ReadOnlySpan<byte> Y => _y ?? throw new ObjectDisposedException(nameof(CameraImageBytes), "The camera image was already released.");

    public void Dispose() => _y = null;
}
