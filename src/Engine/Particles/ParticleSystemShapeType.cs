/*
 * Lists the particle shape choices; Sphere is the default value.
 */
namespace KernoEngine.Particles;

public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box, Circle, SingleSidedEdge, Mesh }
