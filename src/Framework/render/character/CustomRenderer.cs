using KernoEngine.Core;

namespace Prismel;

/// <summary>Marks an object whose renderer is drawn by its own code rather than by the scene's usual set-up.</summary>
public sealed class CustomRenderer : Behaviour;
