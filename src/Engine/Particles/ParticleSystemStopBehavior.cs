/*
 * Separates stopping emission alone from also clearing, the default value.
 */
namespace KernoEngine.Particles;

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
