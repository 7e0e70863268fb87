// Characters ("roles"): texture times colour under the main light (with its shadow map) and the ambient light, plus
// the role effects: a rim light whose alpha is its strength, a dissolve that burns the body away from a noise fixed
// to the mesh (edges glowing) as "_DissolveAmount" rises from 0 to 1, and screen-door transparency that keeps a share
// "_Color".a of the pixels in an ordered 4×4 pattern, so a fading character still draws with the opaques.
shader Prismel/Role/Lit
tags LightMode=ForwardLit RenderType=Opaque
queue Geometry
keywords _ _MAIN_LIGHT_SHADOWS
keywords _ _SCREENDOOR_ON
keywords _ _DISSOLVE_ON
keywords _ SKINNING_ON
property _Color 1 1 1 1
property _RimColor 0 0 0 0
property _RimPower 2.5
property _DissolveAmount 0
property _DissolveScale 6
property _DissolveEdgeWidth 0.06
property _DissolveEdgeColor 1 0.45 0.1 1
property _EmissionColor 0 0 0 0
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform vec4 _WorldSpaceCameraPos;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _DissolveAmount;
uniform float _DissolveScale;
uniform float _DissolveEdgeWidth;
uniform vec4 _DissolveEdgeColor;
uniform vec4 _EmissionColor;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientSH[9];
uniform sampler2DShadow _MainLightShadowMap;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec2 in_UV0;
out vec3 v_Position;
out vec3 v_Normal;
out vec2 v_UV;
out vec3 v_MeshPosition;
out vec4 v_ShadowCoord;

void main()
{
    mat4 skin = SKIN_MATRIX;
    vec4 position = skin * vec4(in_Position, 1.0);
    vec4 world = MATRIX_M * position;
    v_Position = world.xyz;
    v_ShadowCoord = _MainLightWorldToShadow * world;
    v_Normal = normalize(NORMAL_MATRIX * (mat3(skin) * in_Normal));
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    // The unposed position: the dissolve pattern stays on the body as it moves.
    v_MeshPosition = in_Position;
    gl_Position = MATRIX_MVP * position;
}
#endif

#ifdef FRAGMENT
in vec3 v_Position;
in vec3 v_Normal;
in vec2 v_UV;
in vec3 v_MeshPosition;
in vec4 v_ShadowCoord;
out vec4 fragColor;

float Hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

// Value noise in [0, 1): smooth between hashed lattice corners.
float Noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(Hash(i), Hash(i + vec3(1, 0, 0)), f.x), mix(Hash(i + vec3(0, 1, 0)), Hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(Hash(i + vec3(0, 0, 1)), Hash(i + vec3(1, 0, 1)), f.x), mix(Hash(i + vec3(0, 1, 1)), Hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

float MainLightShadow(vec3 position)
{
#ifdef _MAIN_LIGHT_SHADOWS
    vec3 coord = v_ShadowCoord.xyz / v_ShadowCoord.w;
    vec3 toCamera = position - _WorldSpaceCameraPos.xyz;
    if (coord.z > 1.0 || dot(toCamera, toCamera) > _MainLightShadowParams.w * _MainLightShadowParams.w) return 1.0;
    float lit = textureLod(_MainLightShadowMap, vec3(coord.xy, coord.z - _MainLightShadowParams.y), 0.0);
    return 1.0 - _MainLightShadowParams.x * (1.0 - lit);
#else
    return 1.0;
#endif
}

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color;
#ifdef _SCREENDOOR_ON
    const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    if (_Color.a * 16.0 <= bayer[cell.y * 4 + cell.x] + 0.5) discard;
#endif
    vec3 edge = vec3(0.0);
#ifdef _DISSOLVE_ON
    float noise = Noise(v_MeshPosition * _DissolveScale) * 0.7 + Noise(v_MeshPosition * _DissolveScale * 2.7) * 0.3;
    if (noise < _DissolveAmount * 1.01) discard;
    edge = _DissolveEdgeColor.rgb * (1.0 - smoothstep(0.0, _DissolveEdgeWidth, noise - _DissolveAmount)) * step(0.001, _DissolveAmount);
#endif
    vec3 n = normalize(v_Normal);
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_Position);
    vec3 ambient = _AmbientSH[0].rgb + _AmbientSH[1].rgb * n.y + _AmbientSH[2].rgb * n.z + _AmbientSH[3].rgb * n.x;
    vec3 light = _MainLightColor.rgb * max(dot(n, l), 0.0) * MainLightShadow(v_Position) + max(ambient, vec3(0.0));
    vec3 rim = _RimColor.rgb * _RimColor.a * pow(1.0 - max(dot(n, v), 0.0), _RimPower);
    fragColor = vec4(ApplySceneFog(albedo.rgb * light + rim + edge + _EmissionColor.rgb, distance(_WorldSpaceCameraPos.xyz, v_Position)), 1.0);
}
#endif
