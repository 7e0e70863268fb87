using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

/// <summary>
/// A filled or outlined regular polygon whose vertex distances from the centre are set one by one: a radar chart
/// of attributes. Scripts set the distances and read the vertex positions back to place labels.
/// </summary>
public sealed class UIPolygonBuilder : Graphic
{
    public Texture? m_Texture;
    public bool fill = true;
    public float thickness = 5;
    public float rotation;
    public float[] VerticesDistances = new float[6];
    public Vector2[] topPoint = [];
    float size;
    float[] VerticesArray = [];
    readonly UIVertex[] vbo = new UIVertex[4];

    /// <summary>The texture drawn: the own one, else the material's main texture, else white.</summary>
    public override Texture? MainTexture => m_Texture ?? Material?.MainTexture;

    public Texture? mainTexture => MainTexture;

    public void DrawPolygon(float[] distances) => DrawPolygon(distances, 0);

    public void DrawPolygon(float[] distances, float rotation)
    {
        VerticesDistances = distances;
        this.rotation = rotation;
    }

    public void SetPoint(float[] distances)
    {
        VerticesDistances = distances;
        SetAllDirty();
    }

    public Vector2[] GetTopPoint()
    {
        Trace(null);
        return topPoint;
    }

    protected override void Update() => FitThickness();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        FitThickness();
        vh.Clear();
        Trace(vh);
    }

    void FitThickness()
    {
        var r = RectTransform.Rect;
        size = MathF.Min(r.Width, r.Height);
        thickness = Math.Clamp(thickness, 0, size / 2);
    }

    // Walks the N + 1 steps round the polygon, filling topPoint and, when given a mesh, one quad per step.
    void Trace(VertexHelper? vh)
    {
        var n = VerticesDistances.Length;
        if (VerticesArray.Length != n + 1)
        {
            VerticesArray = new float[n + 1];
            topPoint = new Vector2[n + 1];
        }
        if (n == 0) return;
        VerticesDistances.CopyTo(VerticesArray, 0);
        VerticesArray[n] = VerticesDistances[0];
        var pivot = RectTransform.Pivot.X;
        Color32 color = Color;
        Vector2 previousOuter = Vector2.Zero, previousInner = Vector2.Zero;
        for (var i = 0; i <= n; i++)
        {
            var angle = (360f / n * i + rotation) * MathF.PI / 180f;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var outerRadius = -pivot * size * VerticesArray[i];
            var outer = direction * outerRadius;
            var inner = fill ? Vector2.Zero : direction * (outerRadius + thickness);
            if (vh is not null)
            {
                vbo[0] = Corner(previousOuter, new Vector2(0, 1), color);
                vbo[1] = Corner(outer, new Vector2(1, 1), color);
                vbo[2] = Corner(inner, new Vector2(1, 0), color);
                vbo[3] = Corner(previousInner, Vector2.Zero, color);
                vh.AddQuad(vbo);
            }
            topPoint[i] = previousOuter;
            previousOuter = outer;
            previousInner = inner;
        }
    }

    static UIVertex Corner(Vector2 position, Vector2 uv, Color32 color) => new(new Vector3(position, 0), color, uv);
}
