// Sprites: the sprite's texture times the vertex colour (the renderer's colour) times "_Color", blended over the
// picture by its alpha. The quad arrives placed in its object's space, or in screen pixels under a canvas.
shader Kerno/Sprite
tags RenderType=Transparent
queue Transparent
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest lequal
cull off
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
    v_Color = in_Color * _Color;
    v_UV = in_UV0;
    gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec4 v_Color;
in vec2 v_UV;
out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, v_UV) * v_Color;
}
#endif
