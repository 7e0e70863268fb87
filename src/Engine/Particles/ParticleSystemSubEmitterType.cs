/*
 * Tells a particle's birth from its death; Birth is the default.
 */
namespace KernoEngine.Particles;

public enum ParticleSystemSubEmitterType { Birth, Death }
