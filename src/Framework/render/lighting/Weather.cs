using System.Runtime.CompilerServices;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Stormy weather: a lightning asset whose flashes are added to the main light.</summary>
public sealed class Weather : VolumeComponent
{
    // Each camera blends its own copy of the settings, so the once-per-frame rule is kept per asset, not per copy.
    static readonly ConditionalWeakTable<LightningAsset, StrongBox<int>> AdvancedFrames = new();

    public readonly ObjectParameter<LightningAsset?> lightning = new(null);
    /// <summary>The frame this weather last advanced its lightning in; -1 before the first.</summary>
    public int frameCount = -1;

    /// <summary>Advances the lightning once per frame, however many cameras render with it.</summary>
    public void Advance()
    {
        var frame = Time.FrameCount;
        if (frame == frameCount) return;
        if (lightning.Value is { } asset)
        {
            var last = AdvancedFrames.GetValue(asset, static _ => new StrongBox<int>(-1));
            if (last.Value != frame)
            {
                asset.Update();
                last.Value = frame;
            }
        }
        frameCount = frame;
    }
}
