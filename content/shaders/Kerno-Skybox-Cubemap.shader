// Sky from a cube map: each pixel shows the cube map's colour in its view direction, tinted and exposed.
shader Kerno/Skybox/Cubemap
tags RenderType=Background
queue Background
zwrite off
ztest lequal
cull off
property _Tint 1 1 1 1
property _Exposure 1
---
uniform mat4 _MatrixInvVP;
uniform samplerCube _Tex;
uniform vec4 _Tint;
uniform float _Exposure;

#ifdef VERTEX
in vec3 in_Position;
out vec3 v_Direction;

void main()
{
    vec4 world = _MatrixInvVP * vec4(in_Position.xy, 1.0, 1.0);
    v_Direction = world.xyz / world.w;
    gl_Position = vec4(in_Position.xy, 1.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_Direction;
out vec4 fragColor;

void main()
{
    fragColor = vec4(textureLod(_Tex, normalize(v_Direction), 0.0).rgb * _Tint.rgb * _Exposure, 1.0);
}
#endif
