namespace Prismel;

/// <summary>What the graphics registry needs from a camera's render manager.</summary>
public interface IRenderManager
{
    /// <summary>The camera's object is tagged as the main camera.</summary>
    bool isMainCamera { get; }

    /// <summary>Grey-screen switch for this manager's camera.</summary>
    bool grayEnabled { get; set; }
}
