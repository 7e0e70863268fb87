/*
 * Scrolls a texture by writing its scale and offset vector into a property block on each update.
 * Start takes the tiling from the shared material and sets the curves' wrap modes, and Update
 * replaces just the offset half of the vector. OnEnable restarts the time, while OnDisable takes
 * the block off the renderer.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Slides its renderer's main texture by two curves of seconds since it was enabled, through a property block,
/// so the shared material keeps its own offset.
/// </summary>
public sealed class UVOffsetModifier : Behaviour
{
    public AnimationCurve offsetU = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve offsetV = AnimationCurve.Constant(0, 1, 0);

    public float currentTime;
    public Renderer? renderer;
    public Vector4 scaleOffset;
    public MaterialPropertyBlock? block;

    protected override void Start()
    {
        renderer = GetComponent<Renderer>();
        if (renderer is null) return;
        // The results are not needed because this modifier has no end: past the last key a curve
        // either repeats or holds its value.
        CurveLoops.Prepare(offsetU);
        CurveLoops.Prepare(offsetV);
        if (renderer.SharedMaterial is { } shared)
        {
            var (tiling, offset) = (shared.GetTextureScale("_MainTex"), shared.GetTextureOffset("_MainTex"));
            scaleOffset = new Vector4(tiling, offset.X, offset.Y);
        }
        else scaleOffset = new Vector4(1, 1, 0, 0);
        // The block is made only once a renderer is found, and Update waits for both.
        block ??= new MaterialPropertyBlock();
    }

    protected override void OnEnable() => currentTime = 0;

    protected override void Update()
    {
        if (renderer is null || block is null) return;
        // X and Y keep the tiling: (2, 1, 0, 0) with curve values 0.25 and 0.5 becomes (2, 1,
        // 0.25, 0.5). The curves set the offset outright, so the material's own offset is not
        // added.
        scaleOffset = scaleOffset with { Z = offsetU.Evaluate(currentTime), W = offsetV.Evaluate(currentTime) };
        block.SetVector(ShaderID.MainTexST, scaleOffset);
        renderer.SetPropertyBlock(block);
        currentTime += Time.DeltaTime;
    }

    protected override void OnDisable()
    {
        // The first test is for a null reference; the second asks the renderer's own conversion to
        // bool.
        if (renderer is not null && renderer) renderer.SetPropertyBlock(null);
    }
}
