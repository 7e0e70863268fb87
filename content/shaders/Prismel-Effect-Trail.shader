// Weapon trails: the ribbon's vertex colour times "_Color", added to the picture, so a swing glows over whatever is
// behind it; the ribbon's colours carry its fade from head to tail in their alpha.
shader Prismel/Effect/Trail
tags RenderType=Transparent
queue Transparent
blend SrcAlpha One
zwrite off
ztest lequal
cull off
property _Color 1 1 1 1
---
uniform mat4 _MatrixMVP;
uniform vec4 _Color;

#ifdef VERTEX
in vec3 in_Position;
in vec4 in_Color;
out vec4 v_Color;

void main()
{
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
    v_Color = in_Color * _Color;
}
#endif

#ifdef FRAGMENT
in vec4 v_Color;
out vec4 fragColor;

void main()
{
    fragColor = v_Color;
}
#endif
