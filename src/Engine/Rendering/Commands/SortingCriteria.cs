namespace KernoEngine.Rendering;

/// <summary>How a renderer list orders its draws; criteria apply in the order of their bits.</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    /// <summary>Sorting layer, then sorting order within it.</summary>
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    /// <summary>Nearest first, by coarse distance buckets so equal materials can follow each other.</summary>
    QuantizedFrontToBack = 8,
    /// <summary>Equal shaders, materials and then meshes next to each other, so runs of one mesh and material can draw instanced.</summary>
    OptimizeStateChanges = 16,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}

/// <summary>Render queues from <see cref="LowerBound"/> to <see cref="UpperBound"/>, both included.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static readonly RenderQueueRange All = new(0, 5000);
    public static readonly RenderQueueRange Opaque = new(0, 2500);
    public static readonly RenderQueueRange Transparent = new(2501, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
