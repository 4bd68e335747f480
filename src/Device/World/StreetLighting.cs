using Device.Phone;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>
/// The site's lighting in engine terms: the sun of <see cref="SiteLighting"/> as a directional light and its
/// ambient share as the ambient light, so a lit surface gets ambient + (1 − ambient) · max(0, n · sun),
/// the same factor the CPU ray caster applies.
/// </summary>
public static class StreetLighting
{
    public static float AmbientLevel => (float)SiteLighting.Ambient;

    public static float SunIntensity => 1f - AmbientLevel;

    /// <summary>Unit vector toward the sun, in the world frame.</summary>
    public static Vector3 TowardSun => PhoneCameraGeometry.ToWorld(SiteLighting.SunDirection).normalized;

    /// <summary>Adds the sun under <paramref name="parent"/> and sets the scene's ambient light.</summary>
    public static Light AddSun(Transform parent)
    {
        var sun = new SceneObject("Sun") { layer = StreetLayer.Index };
        sun.transform.SetParent(parent, false);
        // The light travels away from the sun.
        sun.transform.rotation = Quaternion.LookRotation(-TowardSun, Vector3.up);
        var light = sun.AddComponent<Light>();
        light.color = Color.white;
        light.intensity = SunIntensity;
        RenderSettings.ambientLight = new Color(AmbientLevel, AmbientLevel, AmbientLevel);
        return light;
    }
}
