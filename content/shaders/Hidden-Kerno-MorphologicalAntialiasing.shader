// Morphological anti-aliasing in three draws, chosen by keyword. Edges: red marks a luminance step to the left
// neighbour, green one to the pixel below. Weights: along each edge, the distance to both of its ends and how the
// crossing edges there turn give the line the staircase stands for; the area under that line over a pixel is what
// it takes from the neighbour across the edge (red: from below, green: the pixel below from this one, blue: from
// the left, alpha: the left pixel from this one). Blend: each pixel mixes with its neighbours along the axis that
// weighs more, so the short steps of a shallow line are not counted twice.
shader Hidden/Kerno/MorphologicalAntialiasing
zwrite off
ztest always
cull off
keywords EDGE_DETECTION BLEND_WEIGHTS NEIGHBORHOOD_BLENDING
property _EdgeThreshold 0.1
property _MaxSearchSteps 8
---
uniform mat4 _MatrixMVP;
uniform sampler2D _MainTex;
uniform sampler2D _EdgesTex;
uniform sampler2D _BlendTex;
uniform float _EdgeThreshold;
uniform float _MaxSearchSteps;

#ifdef VERTEX
in vec3 in_Position;
in vec2 in_UV0;
out vec2 v_UV;

void main()
{
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
    v_UV = in_UV0;
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
out vec4 fragColor;

ivec2 PixelOf(sampler2D s) { return ivec2(v_UV * vec2(textureSize(s, 0))); }

#ifdef EDGE_DETECTION
float Luma(ivec2 p)
{
    p = clamp(p, ivec2(0), textureSize(_MainTex, 0) - 1);
    return dot(texelFetch(_MainTex, p, 0).rgb, vec3(0.299, 0.587, 0.114));
}

void main()
{
    ivec2 p = PixelOf(_MainTex);
    float l = Luma(p);
    vec2 delta = abs(vec2(l - Luma(p - ivec2(1, 0)), l - Luma(p - ivec2(0, 1))));
    fragColor = vec4(step(_EdgeThreshold, delta), 0.0, 0.0);
}
#endif

#ifdef BLEND_WEIGHTS
const int MaxSteps = 16;

vec2 Edge(ivec2 p)
{
    ivec2 size = textureSize(_EdgesTex, 0);
    if (p.x < 0 || p.y < 0 || p.x >= size.x || p.y >= size.y) return vec2(0.0);
    return texelFetch(_EdgesTex, p, 0).rg;
}

// A crossing edge (channel c) at p that is one pixel long: the step of a slanted line. One that goes on past the
// next pixel in direction away is the side of a box, whose corner stays square.
float Step(ivec2 p, ivec2 away, int c)
{
    return Edge(p)[c] > 0.5 && Edge(p + away)[c] < 0.5 ? 1.0 : 0.0;
}

// Height of the reconstructed line where an edge ends: half a pixel towards the side a single step turns to;
// nothing when none or both turn.
float EndHeight(float positiveSide, float negativeSide) { return 0.5 * (positiveSide - negativeSide); }

// Area between the edge and the segment (t0, h0)-(t1, h1) over the pixel [a, a + 1]: above (x) and below (y).
vec2 SegmentArea(float t0, float h0, float t1, float h1, float a)
{
    float x0 = max(a, t0);
    float x1 = min(a + 1.0, t1);
    if (x1 <= x0) return vec2(0.0);
    float y0 = mix(h0, h1, (x0 - t0) / (t1 - t0));
    float y1 = mix(h0, h1, (x1 - t0) / (t1 - t0));
    if (y0 * y1 >= 0.0)
    {
        float area = 0.5 * (y0 + y1) * (x1 - x0);
        return area > 0.0 ? vec2(area, 0.0) : vec2(0.0, -area);
    }
    float xm = x0 + (x1 - x0) * y0 / (y0 - y1);
    vec2 first = vec2(max(y0, 0.0), max(-y0, 0.0)) * 0.5 * (xm - x0);
    vec2 second = vec2(max(y1, 0.0), max(-y1, 0.0)) * 0.5 * (x1 - xm);
    return first + second;
}

// Coverage of the pixel at offset a on an edge of length n whose ends have heights h0 and h1.
vec2 Coverage(float h0, float h1, float n, float a)
{
    // A step (ends turning opposite ways) is one straight line across the edge.
    if (h0 * h1 < 0.0) return SegmentArea(0.0, h0, n, h1, a);
    // Both ends turning the same way is a one-pixel bump, left as it is.
    if (h0 * h1 > 0.0) return vec2(0.0);
    // One turning end: the line meets the edge halfway along.
    return SegmentArea(0.0, h0, 0.5 * n, 0.0, a) + SegmentArea(0.5 * n, 0.0, n, h1, a);
}

// The edge on the bottom side of p runs along x; crossing edges are vertical ones in p's row (+) or the row below (-).
vec2 HorizontalEdge(ivec2 p, int steps)
{
    int left = 0;
    for (int i = 0; i < MaxSteps && i < steps; i++)
    {
        ivec2 end = p - ivec2(left, 0);
        if (Edge(end).r > 0.5 || Edge(end - ivec2(0, 1)).r > 0.5 || Edge(end - ivec2(1, 0)).g < 0.5) break;
        left++;
    }
    int right = 0;
    for (int i = 0; i < MaxSteps && i < steps; i++)
    {
        ivec2 next = p + ivec2(right + 1, 0);
        if (Edge(next).r > 0.5 || Edge(next - ivec2(0, 1)).r > 0.5 || Edge(next).g < 0.5) break;
        right++;
    }
    ivec2 l = p - ivec2(left, 0);
    ivec2 r = p + ivec2(right + 1, 0);
    float h0 = EndHeight(Step(l, ivec2(0, 1), 0), Step(l - ivec2(0, 1), ivec2(0, -1), 0));
    float h1 = EndHeight(Step(r, ivec2(0, 1), 0), Step(r - ivec2(0, 1), ivec2(0, -1), 0));
    return Coverage(h0, h1, float(left + right + 1), float(left));
}

// The edge on the left side of p runs along y; crossing edges are horizontal ones in p's column (+) or the one to its left (-).
vec2 VerticalEdge(ivec2 p, int steps)
{
    int down = 0;
    for (int i = 0; i < MaxSteps && i < steps; i++)
    {
        ivec2 end = p - ivec2(0, down);
        if (Edge(end).g > 0.5 || Edge(end - ivec2(1, 0)).g > 0.5 || Edge(end - ivec2(0, 1)).r < 0.5) break;
        down++;
    }
    int up = 0;
    for (int i = 0; i < MaxSteps && i < steps; i++)
    {
        ivec2 next = p + ivec2(0, up + 1);
        if (Edge(next).g > 0.5 || Edge(next - ivec2(1, 0)).g > 0.5 || Edge(next).r < 0.5) break;
        up++;
    }
    ivec2 b = p - ivec2(0, down);
    ivec2 t = p + ivec2(0, up + 1);
    float h0 = EndHeight(Step(b, ivec2(1, 0), 1), Step(b - ivec2(1, 0), ivec2(-1, 0), 1));
    float h1 = EndHeight(Step(t, ivec2(1, 0), 1), Step(t - ivec2(1, 0), ivec2(-1, 0), 1));
    return Coverage(h0, h1, float(down + up + 1), float(down));
}

void main()
{
    ivec2 p = PixelOf(_EdgesTex);
    vec2 e = Edge(p);
    int steps = int(_MaxSearchSteps);
    vec4 weights = vec4(0.0);
    if (e.g > 0.5) weights.rg = HorizontalEdge(p, steps);
    if (e.r > 0.5) weights.ba = VerticalEdge(p, steps);
    fragColor = weights;
}
#endif

#ifdef NEIGHBORHOOD_BLENDING
vec4 Color(ivec2 p) { return texelFetch(_MainTex, clamp(p, ivec2(0), textureSize(_MainTex, 0) - 1), 0); }
vec4 Weights(ivec2 p) { return texelFetch(_BlendTex, clamp(p, ivec2(0), textureSize(_BlendTex, 0) - 1), 0); }

void main()
{
    ivec2 p = PixelOf(_MainTex);
    vec4 own = Weights(p);
    vec2 vertical = vec2(own.r, Weights(p + ivec2(0, 1)).g);    // from below, from above
    vec2 horizontal = vec2(own.b, Weights(p + ivec2(1, 0)).a);  // from the left, from the right
    vec4 color = Color(p);
    if (vertical.x + vertical.y >= horizontal.x + horizontal.y)
        color = color * (1.0 - vertical.x - vertical.y) + Color(p - ivec2(0, 1)) * vertical.x + Color(p + ivec2(0, 1)) * vertical.y;
    else
        color = color * (1.0 - horizontal.x - horizontal.y) + Color(p - ivec2(1, 0)) * horizontal.x + Color(p + ivec2(1, 0)) * horizontal.y;
    fragColor = color;
}
#endif
#endif
