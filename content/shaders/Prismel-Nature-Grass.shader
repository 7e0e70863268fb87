// Grass as authored on a material: one blade or clump at a time, cut out by alpha, under the main light. The
// vegetation draws its copies with the instancing variant "Hidden/Prismel/Nature/Grass(Instancing)" instead.
shader Prismel/Nature/Grass
tags LightMode=ForwardLit RenderType=TransparentCutout
queue AlphaTest
cull off
property _Color 1 1 1 1
property _Cutoff 0.5
---
uniform mat4 _MatrixMVP;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Cutoff;
uniform vec4 _MainLightColor;

#ifdef VERTEX
in vec3 in_Position;
in vec2 in_UV0;
out vec2 v_UV;

void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
out vec4 fragColor;

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color;
    if (albedo.a < _Cutoff) discard;
    fragColor = vec4(albedo.rgb * _MainLightColor.rgb, 1.0);
}
#endif
