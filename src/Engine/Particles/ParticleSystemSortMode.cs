/*
 * Sets particle drawing order, later ones on top; Distance puts the farthest first.
 */
namespace KernoEngine.Particles;

public enum ParticleSystemSortMode { None, Distance, OldestInFront, YoungestInFront }
