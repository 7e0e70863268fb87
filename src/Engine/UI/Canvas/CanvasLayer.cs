namespace KernoEngine.UI;

/// <summary>The graphics of one canvas (or of a nested canvas with its own sorting), back to front.</summary>
public sealed class CanvasLayer
{
    internal CanvasLayer(Canvas canvas, int sequence)
    {
        Canvas = canvas;
        Sequence = sequence;
    }

    public Canvas Canvas { get; }
    public int SortingOrder => Canvas.EffectiveSortingOrder;
    internal int Sequence { get; }
    public List<CanvasItem> Items { get; } = [];
}

/// <summary>A graphic as the canvas draws and hits it: with the group alpha and clip inherited from its ancestors.</summary>
public readonly record struct CanvasItem(Graphic Graphic, float Alpha, KernoEngine.Core.Rect? Clip, bool BlocksRaycasts);
