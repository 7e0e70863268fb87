/*
 * Carries one particle's values out of the system's arrays and back, as a copy: changes reach the
 * simulation only through SetParticles. Angles are in degrees here and in radians in the arrays.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>One particle as <see cref="GetParticles"/> reads and <see cref="SetParticles"/> writes it, in the simulation space.</summary>
    public struct Particle
    {
        public Vector3 Position { get; set; }
        public Vector3 Velocity { get; set; }
        public Vector3 AnimatedVelocity { get; internal set; }
        public readonly Vector3 TotalVelocity => Velocity + AnimatedVelocity;
        public float StartLifetime { get; set; }
        public float RemainingLifetime { get; set; }
        public float StartSize { get; set; }
        public Color StartColor { get; set; }
        /// <summary>Degrees.</summary>
        public float Rotation { get; set; }
        /// <summary>Degrees per second.</summary>
        public float AngularVelocity { get; set; }
        /// <summary>
        /// SetParticles derives the particle's curve-picking random from this, so particles given
        /// the same seed take the same path between two curves.
        /// </summary>
        public uint RandomSeed { get; set; }
        internal float Size { get; set; }
        internal Color Color { get; set; }
        internal float Random { get; set; }

        /// <summary>
        /// Returns the size stored when GetParticles filled the struct; the argument is not read.
        /// </summary>
        public readonly float GetCurrentSize(ParticleSystem system) => Size;
        public readonly Color GetCurrentColor(ParticleSystem system) => Color;
    }
}
