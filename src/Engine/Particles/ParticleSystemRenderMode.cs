/*
 * Selects each particle's geometry; Mesh without a usable mesh draws billboards.
 */
namespace KernoEngine.Particles;

public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard, Mesh }
