// Interface text from a distance-field glyph atlas: a face (colour, texture, dilation, softness), an outline band
// outside it, and an underlay below it (a shifted, dilated, softened copy of the shape) or, with UNDERLAY_INNER, a
// shadow inside the face. Widths, dilations, softnesses and offsets are in units of the atlas spread
// (_GradientScale pixels), so one look suits every size. Straight alpha.
shader UI/Distance Field
tags LightMode=UI RenderType=Transparent GlyphFormat=DistanceField
queue Transparent
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest always
cull off
keywords _ UNDERLAY_ON UNDERLAY_INNER
property _FaceColor 1 1 1 1
property _FaceDilate 0
property _OutlineColor 0 0 0 1
property _OutlineWidth 0
property _OutlineSoftness 0
property _UnderlayColor 0 0 0 0.5
property _UnderlayOffsetX 0
property _UnderlayOffsetY 0
property _UnderlayDilate 0
property _UnderlaySoftness 0
---
uniform mat4 _MatrixMVP;
uniform sampler2D _MainTex;
uniform sampler2D _FaceTex;
uniform vec4 _FaceColor;
uniform float _FaceDilate;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
uniform float _OutlineSoftness;
uniform vec4 _UnderlayColor;
uniform float _UnderlayOffsetX;
uniform float _UnderlayOffsetY;
uniform float _UnderlayDilate;
uniform float _UnderlaySoftness;
uniform float _GradientScale;

#ifdef VERTEX
in vec3 in_Position;
in vec4 in_Color;
in vec2 in_UV0;
out vec4 v_Color;
out vec2 v_UV;

void main()
{
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
    v_Color = in_Color;
    v_UV = in_UV0;
}
#endif

#ifdef FRAGMENT
in vec4 v_Color;
in vec2 v_UV;
out vec4 fragColor;

// Distance to the outline in spread units at uv, positive inside: the atlas holds 128 on the outline and
// 127 steps per spread.
float insideDistance(vec2 uv)
{
    return (texture(_MainTex, uv).a * 255.0 - 128.0) / 127.0;
}

// Coverage of a shape whose edge lies `distance` inside, blurred over `softness` plus one pixel.
float coverage(float distance, float pixel, float softness)
{
    float width = pixel + softness;
    return clamp(distance / width + 0.5, 0.0, 1.0);
}

void main()
{
    float spread = max(_GradientScale, 1.0);
    float d = insideDistance(v_UV);
    float pixel = max(fwidth(d), 1.0 / (4.0 * spread));

    float face = d + _FaceDilate;
    float faceAlpha = coverage(face, pixel, _OutlineSoftness);
    vec4 faceColor = _FaceColor * v_Color * texture(_FaceTex, gl_FragCoord.xy / vec2(textureSize(_FaceTex, 0)));

    vec4 color = vec4(faceColor.rgb, faceColor.a * faceAlpha);
    if (_OutlineWidth > 0.0)
    {
        float outlineAlpha = coverage(face + _OutlineWidth, pixel, _OutlineSoftness);
        vec4 outline = vec4(_OutlineColor.rgb, _OutlineColor.a * v_Color.a);
        color = mix(outline, faceColor, faceAlpha);
        color.a *= outlineAlpha;
    }

#if defined(UNDERLAY_ON) || defined(UNDERLAY_INNER)
    vec2 shift = vec2(_UnderlayOffsetX, _UnderlayOffsetY) * spread / vec2(textureSize(_MainTex, 0));
    float shifted = insideDistance(v_UV - shift) + _FaceDilate + _OutlineWidth + _UnderlayDilate;
    float underlayAlpha = coverage(shifted, pixel, _UnderlaySoftness);
    vec4 underlay = vec4(_UnderlayColor.rgb, _UnderlayColor.a * v_Color.a);
#endif
#ifdef UNDERLAY_ON
    underlay.a *= underlayAlpha;
    float alpha = color.a + underlay.a * (1.0 - color.a);
    vec3 rgb = (color.rgb * color.a + underlay.rgb * underlay.a * (1.0 - color.a)) / max(alpha, 1e-5);
    color = vec4(rgb, alpha);
#endif
#ifdef UNDERLAY_INNER
    color.rgb = mix(color.rgb, underlay.rgb, underlay.a * (1.0 - underlayAlpha) * faceAlpha);
#endif
    fragColor = color;
}
#endif
