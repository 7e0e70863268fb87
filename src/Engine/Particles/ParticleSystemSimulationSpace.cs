namespace KernoEngine.Particles;

/// <summary>Where particles live once born: moving with the system, left in the world, or moving with another transform.</summary>
public enum ParticleSystemSimulationSpace { Local, World, Custom }
