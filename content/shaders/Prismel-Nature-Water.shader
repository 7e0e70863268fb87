// Water surfaces: small moving ripples bend the reflection, which is the mirrored scene drawn for this camera
// (PLANAR_REFLECTION_ON, read where the surface lies on screen) or else the ambient sky in the reflected direction;
// the Fresnel term weighs it against the water's own colour, with the sun's glint on top. Seen from below
// (UNDERWATER) the surface shows the under-water tint instead, and both faces are drawn for that.
shader Prismel/Nature/Water
tags RenderType=Transparent
queue Transparent
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest lequal
cull off
keywords _ PLANAR_REFLECTION_ON
keywords _ UNDERWATER
property _Color 0.05 0.2 0.25 1
property _ShallowColor 0.15 0.4 0.4 1
property _RippleScale 0.35
property _RippleStrength 0.06
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ScreenParams;
uniform vec4 _Time;
uniform vec4 _Color;
uniform vec4 _ShallowColor;
uniform float _RippleScale;
uniform float _RippleStrength;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientSH[9];
uniform sampler2D _PlanarReflectionTexture;
uniform vec4 _UnderWaterCol;

#ifdef VERTEX
in vec3 in_Position;
out vec3 v_Position;

void main()
{
    v_Position = (MATRIX_M * vec4(in_Position, 1.0)).xyz;
    gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_Position;
out vec4 fragColor;

vec3 Sky(vec3 n)
{
    return _AmbientSH[0].rgb + _AmbientSH[1].rgb * n.y + _AmbientSH[2].rgb * n.z + _AmbientSH[3].rgb * n.x;
}

// Slopes of four crossing wave trains, the normal they tilt.
vec3 Ripples(vec2 at, float t)
{
    vec2 p = at * _RippleScale;
    vec2 slope = vec2(0.0);
    slope += vec2(0.8, 0.6) * cos(dot(p, vec2(0.8, 0.6)) * 3.0 + t * 1.7);
    slope += vec2(-0.5, 0.86) * cos(dot(p, vec2(-0.5, 0.86)) * 4.3 + t * 2.1) * 0.7;
    slope += vec2(0.96, -0.28) * cos(dot(p, vec2(0.96, -0.28)) * 7.1 + t * 2.9) * 0.4;
    slope += vec2(-0.2, -0.98) * cos(dot(p, vec2(-0.2, -0.98)) * 11.0 + t * 3.7) * 0.25;
    return normalize(vec3(-slope.x * _RippleStrength, 1.0, -slope.y * _RippleStrength));
}

void main()
{
    vec3 n = Ripples(v_Position.xz, _Time.y);
    vec3 toCamera = _WorldSpaceCameraPos.xyz - v_Position;
    float distanceToCamera = length(toCamera);
    vec3 v = toCamera / max(distanceToCamera, 1e-4);
#ifdef UNDERWATER
    // From below: the surface glows with the light coming through, darker where it is seen at a slant.
    float through = clamp(-v.y, 0.0, 1.0);
    vec3 color = _UnderWaterCol.rgb * mix(_Color.rgb, _ShallowColor.rgb * 2.0, through);
    fragColor = vec4(ApplySceneFog(color, distanceToCamera), 1.0);
#else
    float facing = clamp(dot(n, v), 0.0, 1.0);
    float fresnel = 0.1 + 0.9 * pow(1.0 - facing, 4.0);
#ifdef PLANAR_REFLECTION_ON
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy + n.xz * 0.08;
    vec3 reflection = texture(_PlanarReflectionTexture, uv).rgb;
    fresnel = max(fresnel, 0.45);
#else
    vec3 reflection = Sky(reflect(-v, n));
#endif
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 body = mix(_Color.rgb, _ShallowColor.rgb, 0.35) * (_MainLightColor.rgb * max(l.y, 0.0) * 0.6 + Sky(vec3(0.0, 1.0, 0.0)));
    vec3 glint = _MainLightColor.rgb * pow(max(dot(reflect(-l, n), v), 0.0), 160.0) * 2.0;
    vec3 color = mix(body, reflection, fresnel) + glint;
    fragColor = vec4(ApplySceneFog(color, distanceToCamera), mix(0.75, 1.0, fresnel));
#endif
}
#endif
