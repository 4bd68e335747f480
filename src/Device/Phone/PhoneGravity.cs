using Engine.Mathematics;
using Site;

namespace Device.Phone;

/// <summary>Gravity as the gyroscope reports it: the downward unit vector in the phone's axes, in units of g.</summary>
public static class PhoneGravity
{
    private static readonly SiteVector Down = new(0, 0, -1);

    public static Vector3 Of(PhonePose pose)
    {
        var g = PhoneBodyAxes.Of(pose).ToBody(Down);
        return new Vector3((float)g.X, (float)g.Y, (float)g.Z);
    }
}
