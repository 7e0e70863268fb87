// Screen distortion sources, drawn by the distortion pass into "_DistortNormal" (queue 3999): each writes the screen
// offset it bends the picture by, a rippling normal scaled by _DistortStrength and faded by the texture's alpha and
// by facing; offsets of overlapping sources add up. Later shaders read the target while "_SCREEN_DISTORT" is on.
shader Prismel/Effect/Distort
tags LightMode=Distort RenderType=Transparent
queue 3999
blend One One
zwrite off
ztest lequal
cull off
property _DistortStrength 0.03
property _RippleScale 6
property _RippleSpeed 1.5
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _Time;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform float _DistortStrength;
uniform float _RippleScale;
uniform float _RippleSpeed;

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec2 in_UV0;
out vec2 v_UV;
out float v_Facing;

void main()
{
    vec3 world = (_MatrixM * vec4(in_Position, 1.0)).xyz;
    vec3 normal = normalize(transpose(mat3(_MatrixMInv)) * in_Normal);
    v_Facing = abs(dot(normal, normalize(_WorldSpaceCameraPos.xyz - world)));
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
in float v_Facing;
out vec4 fragColor;

void main()
{
    float t = _Time.y * _RippleSpeed;
    vec2 p = v_UV * _RippleScale;
    vec2 ripple = vec2(sin(p.x * 6.2832 + t) + sin(p.y * 4.1 - t * 1.3), cos(p.y * 6.2832 + t * 0.7) + cos(p.x * 3.7 + t));
    float fade = texture(_MainTex, v_UV).a * v_Facing;
    fragColor = vec4(ripple * 0.5 * _DistortStrength * fade, 0.0, 0.0);
}
#endif
