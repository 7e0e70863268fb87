namespace KernoEngine.Particles;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode { Constant, Curve, TwoCurves, TwoConstants }

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode { Color, Gradient, TwoColors, TwoGradients }

/// <summary>Where particles live once born: moving with the system, left in the world, or moving with another transform.</summary>
public enum ParticleSystemSimulationSpace { Local, World, Custom }

public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box, Circle, SingleSidedEdge, Mesh }

public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard, Mesh }

public enum ParticleSystemSortMode { None, Distance, OldestInFront, YoungestInFront }

public enum ParticleSystemSubEmitterType { Birth, Death }

/// <summary>Whether a renderer under an interface mask draws inside the mask, outside it, or ignores it.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }
