// Sky of three colours: ground below the horizon, horizon, tint overhead.
shader Kerno/Skybox
tags RenderType=Background
queue Background
zwrite off
ztest lequal
cull off
property _SkyTint 0.35 0.55 0.9 1
property _HorizonColor 0.8 0.85 0.9 1
property _GroundColor 0.35 0.33 0.3 1
property _Exposure 1
---
uniform mat4 _MatrixInvVP;
uniform vec4 _SkyTint;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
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
    float y = normalize(v_Direction).y;
    vec3 color = y >= 0.0 ? mix(_HorizonColor.rgb, _SkyTint.rgb, pow(y, 0.5)) : mix(_HorizonColor.rgb, _GroundColor.rgb, pow(-y, 0.35));
    fragColor = vec4(color * _Exposure, 1.0);
}
#endif
