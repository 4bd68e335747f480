namespace Engine.Rendering;

/// <summary>
/// The pinhole projection a camera draws with (single precision, for the renderer), in pixels of an image of <see cref="width"/> × <see cref="height"/>: focal lengths and
/// principal point, with <see cref="cy"/> measured from the top row like image coordinates.
/// </summary>
public readonly record struct ProjectionIntrinsics(float fx, float fy, float cx, float cy, int width, int height)
{
    /// <summary>The same camera for an image of another size (each axis scaled on its own).</summary>
    public ProjectionIntrinsics ScaledTo(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height)
            return this;
        var sx = (float)newWidth / width;
        var sy = (float)newHeight / height;
        return new ProjectionIntrinsics(fx * sx, fy * sy, cx * sx, cy * sy, newWidth, newHeight);
    }

    /// <summary>Intrinsics of a centred camera with the vertical field of view <paramref name="verticalFieldOfView"/> (degrees) and square pixels.</summary>
    public static ProjectionIntrinsics FromFieldOfView(float verticalFieldOfView, int width, int height)
    {
        var f = height * 0.5f / MathF.Tan(verticalFieldOfView * Mathematics.Mathf.Deg2Rad * 0.5f);
        return new ProjectionIntrinsics(f, f, width * 0.5f, height * 0.5f, width, height);
    }

    /// <summary>The vertical field of view in degrees.</summary>
    public float VerticalFieldOfView => 2f * MathF.Atan(height * 0.5f / fy) * Mathematics.Mathf.Rad2Deg;
}
