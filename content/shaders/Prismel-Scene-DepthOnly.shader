// Depth of the renderers the depth pre-pass draws (queues 2490 to 2495): nearer surfaces are known before the
// opaque draws, so hidden fragments are never shaded. Colour is kept by blending the output away. Alpha-tested
// surfaces (_ALPHATEST_ON) leave their holes out of the depth.
shader Prismel/Scene/DepthOnly
tags LightMode=DepthOnly RenderType=Opaque
queue AlphaTest+40
blend Zero One
keywords _ _ALPHATEST_ON
keywords _ INSTANCING_ON
property _Color 1 1 1 1
property _Cutoff 0.5
---
uniform mat4 _MatrixMVP;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Cutoff;

#ifdef VERTEX
in vec3 in_Position;
in vec2 in_UV0;
out vec2 v_UV;

void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
out vec4 fragColor;

void main()
{
#ifdef _ALPHATEST_ON
    if (texture(_MainTex, v_UV).a * _Color.a < _Cutoff) discard;
#endif
    fragColor = vec4(0.0);
}
#endif
