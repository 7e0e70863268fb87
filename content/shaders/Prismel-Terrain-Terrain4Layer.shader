// Terrain painted with four layers: the control map's red, green, blue and alpha weigh the four layer textures
// (each tiled by its own scale-offset). Lit from the terrain's lightmap when it has one, else by the main light
// (with its shadow) and the ambient light.
shader Prismel/Terrain/Terrain4Layer
tags LightMode=ForwardLit RenderType=Opaque
queue Geometry
keywords _ _MAIN_LIGHT_SHADOWS
property _Color 1 1 1 1
property _LightmapOn 0
property _Lightmap_ST 1 1 0 0
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform vec4 _Color;
uniform sampler2D _Control;
uniform vec4 _Control_ST;
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _Splat2;
uniform sampler2D _Splat3;
uniform vec4 _Splat0_ST;
uniform vec4 _Splat1_ST;
uniform vec4 _Splat2_ST;
uniform vec4 _Splat3_ST;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientSH[9];
uniform sampler2DShadow _MainLightShadowMap;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
uniform float _ReceiveShadowsOff;
uniform sampler2D _Lightmap;
uniform vec4 _Lightmap_ST;
uniform float _LightmapOn;

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec2 in_UV0;
in vec2 in_UV1;
out vec2 v_UV;
out vec2 v_LightmapUV;
out vec3 v_Normal;
out vec4 v_ShadowCoord;

void main()
{
    vec4 world = MATRIX_M * vec4(in_Position, 1.0);
    v_UV = in_UV0;
    v_LightmapUV = in_UV1 * _Lightmap_ST.xy + _Lightmap_ST.zw;
    v_Normal = normalize(NORMAL_MATRIX * in_Normal);
    v_ShadowCoord = _MainLightWorldToShadow * world;
    gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
in vec2 v_LightmapUV;
in vec3 v_Normal;
in vec4 v_ShadowCoord;
out vec4 fragColor;

vec2 Tiled(vec4 st) { return v_UV * (st.xy == vec2(0.0) ? vec2(1.0) : st.xy) + st.zw; }

float Shadow()
{
#ifdef _MAIN_LIGHT_SHADOWS
    vec3 coord = v_ShadowCoord.xyz / v_ShadowCoord.w;
    if (_ReceiveShadowsOff > 0.5 || coord.z > 1.0) return 1.0;
    float lit = textureLod(_MainLightShadowMap, vec3(coord.xy, coord.z - _MainLightShadowParams.y), 0.0);
    return mix(1.0, lit, _MainLightShadowParams.x);
#else
    return 1.0;
#endif
}

void main()
{
    vec4 weights = texture(_Control, Tiled(_Control_ST));
    vec3 layers = texture(_Splat0, Tiled(_Splat0_ST)).rgb * weights.r + texture(_Splat1, Tiled(_Splat1_ST)).rgb * weights.g
        + texture(_Splat2, Tiled(_Splat2_ST)).rgb * weights.b + texture(_Splat3, Tiled(_Splat3_ST)).rgb * weights.a;
    vec3 albedo = layers / max(dot(weights, vec4(1.0)), 1e-4) * _Color.rgb;
    vec3 n = normalize(v_Normal);
    vec3 light = _LightmapOn > 0.5
        ? DecodeLightmap(texture(_Lightmap, v_LightmapUV))
        : _MainLightColor.rgb * max(dot(n, normalize(_MainLightPosition.xyz)), 0.0) * Shadow() + _AmbientSH[0].rgb;
    fragColor = vec4(albedo * light, 1.0);
}
#endif
