namespace KernoEngine.UI;

/// <summary>A component that limits its descendants' drawing and hits to a world-space rectangle.</summary>
public interface IClipper
{
    bool IsClipping { get; }
    KernoEngine.Core.Rect ClipRect { get; }
}
