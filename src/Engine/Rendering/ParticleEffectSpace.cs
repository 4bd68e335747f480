namespace Engine.Rendering;

/// <summary>The frame a <see cref="ParticleEffect"/> keeps its particles in.</summary>
public enum ParticleEffectSpace
{
    /// <summary>Particles move with the emitter: positions are in its local space.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves: positions are in world space.</summary>
    World,
}
