using Site;

namespace SiteServer.Localization.Pose;

/// <summary>A world-to-camera rigid transform X = R·p + T (OpenCV axes), R row-major.</summary>
public sealed record CameraPose(double[] R, double[] T)
{
    public static CameraPose FromRotationVector(double[] rvec, double[] tvec) => new(Rotations.FromVector(rvec), (double[])tvec.Clone());

    public (double X, double Y, double Z) ToCamera(double px, double py, double pz) => (
        R[0] * px + R[1] * py + R[2] * pz + T[0],
        R[3] * px + R[4] * py + R[5] * pz + T[1],
        R[6] * px + R[7] * py + R[8] * pz + T[2]);

    /// <summary>The camera centre −Rᵀ·T in the site frame.</summary>
    public SiteVector Center => new(
        -(R[0] * T[0] + R[3] * T[1] + R[6] * T[2]),
        -(R[1] * T[0] + R[4] * T[1] + R[7] * T[2]),
        -(R[2] * T[0] + R[5] * T[1] + R[8] * T[2]));

    /// <summary>[R | T] row by row.</summary>
    public double[] ToPoseArray() => [R[0], R[1], R[2], T[0], R[3], R[4], R[5], T[1], R[6], R[7], R[8], T[2]];

    /// <summary>Applies a small update: rotation vector ω and shift v, both in camera axes.</summary>
    public CameraPose Updated(double wx, double wy, double wz, double vx, double vy, double vz)
    {
        var d = Rotations.FromVector([wx, wy, wz]);
        var r = Rotations.Multiply(d, R);
        var t = new[]
        {
            d[0] * T[0] + d[1] * T[1] + d[2] * T[2] + vx,
            d[3] * T[0] + d[4] * T[1] + d[5] * T[2] + vy,
            d[6] * T[0] + d[7] * T[1] + d[8] * T[2] + vz,
        };
        return new CameraPose(r, t);
    }
}
