using Device.Camera;
using Device.Phone;
using Site;

namespace FramePreparation.Bench;

/// <summary>A real camera frame of the street: the sensor frame of an upright phone held in portrait, as the AR back-end delivers it.</summary>
public static class StreetFrame
{
    public static readonly CameraSensorSettings Sensor = new();

    public static byte[] Render()
    {
        var caster = new SiteRayCaster(SiteDefinition.LoadDefault());
        var phone = new PhonePose(new SiteVector(-2.8, 16.6, 1.6), 276, 6, 0);
        return caster.RenderLuminance(PhoneCameraGeometry.SensorPose(phone), Sensor.Intrinsics, new RenderOptions { NoiseSigma = 2, NoiseSeed = 4, Exposure = 0.9 });
    }
}
