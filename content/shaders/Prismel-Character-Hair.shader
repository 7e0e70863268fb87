// Hair, drawn by the hair pass after the opaques (queue 2900): alpha-tested strands lit by the role light, with two
// highlights along the strand direction (shifted apart, the second tinted by the hair's colour) and height fog.
shader Prismel/Character/Hair
tags LightMode=HairOpaque RenderType=Opaque
queue 2900
cull off
keywords _ _MAIN_LIGHT_SHADOWS
keywords _ FOG_EXP_HEIGHT
keywords _ _GRAY_ON
keywords _ INSTANCING_ON
property _Color 0.35 0.22 0.12 1
property _Cutoff 0.4
property _SpecularColor 0.9 0.85 0.8 1
property _SpecularShift 0.1
property _SpecularExponent 80
property _HairDirection 0 1 0 0
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform vec4 _WorldSpaceCameraPos;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Cutoff;
uniform vec4 _SpecularColor;
uniform float _SpecularShift;
uniform float _SpecularExponent;
uniform vec4 _HairDirection;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientSH[9];
uniform sampler2D _MainLightShadowMap;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
uniform vec4 _RoleLightColor;
uniform vec4 _RoleLightParams;
uniform vec4 _ExponentialFogParameters;
uniform vec4 _ExponentialFogParameters2;
uniform vec4 _DirectionalInscatteringColor;
uniform vec4 _ExponentialFogColorParameter;
uniform float _GrayEnabled;

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec2 in_UV0;
out vec3 v_Position;
out vec3 v_Normal;
out vec3 v_Strand;
out vec2 v_UV;

void main()
{
    v_Position = (MATRIX_M * vec4(in_Position, 1.0)).xyz;
    v_Normal = normalize(NORMAL_MATRIX * in_Normal);
    v_Strand = normalize(mat3(MATRIX_M) * _HairDirection.xyz);
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_Position;
in vec3 v_Normal;
in vec3 v_Strand;
in vec2 v_UV;
out vec4 fragColor;

float Shadow(vec3 position)
{
#ifdef _MAIN_LIGHT_SHADOWS
    vec4 coord = _MainLightWorldToShadow * vec4(position, 1.0);
    coord.xyz /= coord.w;
    if (distance(position, _WorldSpaceCameraPos.xyz) > _MainLightShadowParams.w
        || any(lessThan(coord.xy, vec2(0.0))) || any(greaterThan(coord.xyz, vec3(1.0)))) return 1.0;
    float lit = coord.z - _MainLightShadowParams.y <= texture(_MainLightShadowMap, coord.xy).r ? 1.0 : 0.0;
    return mix(1.0, lit, _MainLightShadowParams.x);
#else
    return 1.0;
#endif
}

// A highlight along a strand: brightest where the half vector is square to the strand.
float StrandHighlight(vec3 strand, vec3 h, float exponent)
{
    float along = dot(strand, h);
    return pow(sqrt(max(1.0 - along * along, 0.0)), exponent);
}

vec4 HeightFog(vec3 position, vec3 sun)
{
    vec3 ray = position - _WorldSpaceCameraPos.xyz;
    float reach = max(length(ray), 1e-4);
    vec3 dir = ray / reach;
    float start = min(_ExponentialFogParameters.z, reach);
    float inside = max((_ExponentialFogParameters2.z > 0.0 ? min(reach, _ExponentialFogParameters2.z) : reach) - start, 0.0);
    float falloff = _ExponentialFogParameters.y;
    float density = _ExponentialFogParameters2.x * exp2(-falloff * (_WorldSpaceCameraPos.y + dir.y * start - _ExponentialFogParameters2.y));
    float rise = max(falloff * dir.y * inside, -125.0);
    float shape = abs(rise) > 0.01 ? (1.0 - exp2(-rise)) / (rise * 0.693147) : 1.0;
    float left = max(exp2(-density * inside * shape), _ExponentialFogColorParameter.w);
    vec3 color = _ExponentialFogColorParameter.rgb + _DirectionalInscatteringColor.rgb * pow(max(dot(dir, sun), 0.0), _DirectionalInscatteringColor.w);
    return vec4(color * (1.0 - left), left);
}

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = normalize(gl_FrontFacing ? v_Normal : -v_Normal);
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_Position);
    vec3 h = normalize(l + v);
    vec3 main = _MainLightColor.rgb * Shadow(v_Position) * _RoleLightParams.x;
    vec3 role = _RoleLightColor.rgb * max(dot(n, normalize(v + vec3(0.0, _RoleLightColor.w, 0.0))), 0.0);
    vec3 ambient = _AmbientSH[0].rgb * _RoleLightParams.y;
    vec3 diffuse = albedo.rgb * (main * max(dot(n, l), 0.0) + role + ambient);
    vec3 first = _SpecularColor.rgb * StrandHighlight(normalize(v_Strand + n * _SpecularShift), h, _SpecularExponent);
    vec3 second = albedo.rgb * StrandHighlight(normalize(v_Strand - n * _SpecularShift), h, 0.5 * _SpecularExponent);
    vec3 color = diffuse + (first + second) * main * max(dot(n, l), 0.0);
#ifdef FOG_EXP_HEIGHT
    vec4 fog = HeightFog(v_Position, l);
    color = color * fog.w + fog.rgb;
#endif
#ifdef _GRAY_ON
    color = mix(color, vec3(dot(color, vec3(0.299, 0.587, 0.114))), _GrayEnabled);
#endif
    fragColor = vec4(ApplySceneFog(color, distance(_WorldSpaceCameraPos.xyz, v_Position)), 1.0);
}
#endif
