namespace KernoEngine.UI;

/// <summary>The graphics of one canvas (or of a nested canvas with its own sorting), back to front, as of the last layer build.</summary>
public sealed class CanvasLayer
{
    internal CanvasLayer(Canvas canvas, int sequence)
    {
        Canvas = canvas;
        Sequence = sequence;
    }

    public Canvas Canvas { get; private set; }
    public int SortingOrder => Canvas.EffectiveSortingOrder;
    internal int Sequence { get; private set; }
    public List<CanvasItem> Items { get; } = [];
    internal List<CanvasEffectItem> Effects { get; } = [];

    /// <summary>Empties the layer for another canvas; layers are kept from frame to frame with their item lists.</summary>
    internal void Reuse(Canvas canvas, int sequence)
    {
        Canvas = canvas;
        Sequence = sequence;
        Items.Clear();
        Effects.Clear();
    }
}

/// <summary>A graphic as the canvas draws and hits it: with the group alpha and clip inherited from its ancestors.</summary>
public readonly record struct CanvasItem(Graphic Graphic, float Alpha, KernoEngine.Core.Rect? Clip, bool BlocksRaycasts);
