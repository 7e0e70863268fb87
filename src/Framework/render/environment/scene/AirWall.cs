/*
 * Restarts its clock on each enable and writes the material at once, then again every frame as the
 * clock advances. The first enable runs Init, which reads the material and its base colour; later
 * writes replace only that colour's alpha. Without a renderer or material the updates do nothing.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>A boundary wall whose mask shrinks about its centre and whose opacity follows curves over the seconds since it was enabled.</summary>
public sealed class AirWall : Behaviour
{
    const float MinimumRadius = 0.01f;

    public AnimationCurve radius = AnimationCurve.Linear(0, 1, 1, 1);
    public AnimationCurve alpha = AnimationCurve.Linear(0, 1, 1, 1);
    public Renderer? renderer;
    public Material? material;
    public Color color;
    public float time;
    public Vector4 maskTexST = new(1, 1, 0, 0);

    bool _initialised;

    protected override void OnEnable()
    {
        if (!_initialised) Init();
        time = 0;
        UpdateMaterial();
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        UpdateMaterial();
    }

    public void Init()
    {
        _initialised = true;
        renderer = GetComponent<Renderer>();
        if (renderer is null) return;
        material = renderer.Material;
        if (material is not null) color = material.GetColor(ShaderID.Color);
    }

    public void UpdateMaterial()
    {
        if (material is null) return;
        // The floor on the radius caps the scale at 100 and keeps a zero radius from dividing by
        // zero.
        var a = 1 / MathF.Max(radius.Evaluate(time), MinimumRadius);
        // The offset holds 0.5 in place: radius 0.5 gives scale 2 and offset -0.5, and 2 * 0.5 -
        // 0.5 is 0.5 again.
        maskTexST = new Vector4(a, a, 0.5f - 0.5f * a, 0.5f - 0.5f * a);
        material.SetVector(ShaderID.MaskTexST, maskTexST);
        material.SetColor(ShaderID.Color, color.WithAlpha(alpha.Evaluate(time)));
    }
}
