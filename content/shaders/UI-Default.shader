// Interface geometry: texture times vertex colour times tint, straight alpha.
shader UI/Default
tags LightMode=UI RenderType=Transparent
queue Transparent
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest always
cull off
keywords _ UI_ALPHACLIP
property _Color 1 1 1 1
---
uniform mat4 _MatrixMVP;
uniform sampler2D _MainTex;
uniform vec4 _Color;

#ifdef VERTEX
in vec3 in_Position;
in vec4 in_Color;
in vec2 in_UV0;
out vec4 v_Color;
out vec2 v_UV;

void main()
{
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
    v_Color = in_Color * _Color;
    v_UV = in_UV0;
}
#endif

#ifdef FRAGMENT
in vec4 v_Color;
in vec2 v_UV;
out vec4 fragColor;

void main()
{
    vec4 color = texture(_MainTex, v_UV) * v_Color;
#ifdef UI_ALPHACLIP
    if (color.a < 0.001) discard;
#endif
    fragColor = color;
}
#endif
