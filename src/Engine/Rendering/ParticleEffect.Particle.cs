using Engine.Mathematics;

namespace Engine.Rendering;

public sealed partial class ParticleEffect
{
    /// <summary>One live particle, as the renderer draws it: a billboard of <see cref="size"/> metres in <see cref="color"/>.</summary>
    public struct Particle
    {
        /// <summary>In the effect's simulation space (see <see cref="GetWorldPosition"/>).</summary>
        public Vector3 position;

        /// <summary>Metres per second, in the effect's simulation space.</summary>
        public Vector3 velocity;

        public float size;

        /// <summary>The start colour, its alpha faded towards 0 over the lifetime when the effect fades.</summary>
        public Color color;

        public Color startColor;

        /// <summary>Seconds left to live.</summary>
        public float remainingLifetime;

        public float startLifetime;

        // Ages are counted in clock ticks, so a lifetime of a whole number of frames lasts exactly those frames.
        internal long remainingTicks;
    }
}
