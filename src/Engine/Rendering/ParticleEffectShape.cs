namespace Engine.Rendering;

/// <summary>Where a <see cref="ParticleEffect"/> emits from and in which direction particles set off.</summary>
public enum ParticleEffectShape
{
    /// <summary>From the emitter's origin, along its +z.</summary>
    Point,

    /// <summary>From anywhere inside a sphere of the shape radius, outwards from its centre.</summary>
    Sphere,

    /// <summary>From a disc of the shape radius across +z, spreading up to the cone angle from +z towards the rim.</summary>
    Cone,
}
