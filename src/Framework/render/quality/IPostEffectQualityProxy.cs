namespace Prismel;

/// <summary>What the post-effect level needs from a camera's post-effect proxy.</summary>
public interface IPostEffectQualityProxy
{
    /// <summary>Switches the proxy's effects to what the current post-effect level allows.</summary>
    void OnChangeQualityLevel();
}
