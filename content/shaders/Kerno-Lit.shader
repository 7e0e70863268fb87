// Lit surfaces: texture times colour under the main light (with its shadow map), up to eight point lights and
// the ambient spherical harmonics, which smooth surfaces also reflect; the scene's fog over them.
shader Kerno/Lit
tags LightMode=ForwardLit RenderType=Opaque
queue Geometry
keywords _ _MAIN_LIGHT_SHADOWS
keywords _ _ADDITIONAL_LIGHTS _ADDITIONAL_LIGHTS_VERTEX
keywords _ INSTANCING_ON
keywords _ SKINNING_ON
property _Color 1 1 1 1
property _Smoothness 0.3
property _EmissionColor 0 0 0 0
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform vec4 _WorldSpaceCameraPos;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Smoothness;
uniform vec4 _EmissionColor;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientSH[9];
uniform vec4 _AdditionalLightsCount;
uniform vec4 _AdditionalLightsPosition[8];
uniform vec4 _AdditionalLightsColor[8];
uniform vec4 _AdditionalLightsAttenuation[8];
uniform sampler2DShadow _MainLightShadowMap;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
uniform float _ReceiveShadowsOff;
uniform float _ReflectionIntensity;
uniform samplerCube _GlossyEnvironmentCubeMap;
uniform vec4 _GlossyEnvironmentParams;

vec3 AdditionalLights(vec3 position, vec3 normal)
{
    vec3 light = vec3(0.0);
    int count = int(_AdditionalLightsCount.x);
    for (int i = 0; i < count; i++)
    {
        vec3 toLight = _AdditionalLightsPosition[i].xyz - position;
        float distanceSq = max(dot(toLight, toLight), 0.0001);
        float fade = clamp(1.0 - distanceSq * _AdditionalLightsAttenuation[i].x, 0.0, 1.0);
        light += _AdditionalLightsColor[i].rgb * max(dot(normal, toLight * inversesqrt(distanceSq)), 0.0) * fade * fade;
    }
    return light;
}

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec4 in_Color;
in vec2 in_UV0;
out vec3 v_Position;
out vec3 v_Normal;
out vec4 v_Color;
out vec2 v_UV;
out vec3 v_VertexLights;
out vec4 v_ShadowCoord;

void main()
{
    // Bones keep their scale uniform, so the skin matrix turns normals as it turns positions.
    mat4 skin = SKIN_MATRIX;
    vec4 position = skin * vec4(in_Position, 1.0);
    vec4 world = MATRIX_M * position;
    v_Position = world.xyz;
    v_ShadowCoord = _MainLightWorldToShadow * world;
    v_Normal = normalize(NORMAL_MATRIX * (mat3(skin) * in_Normal));
    v_Color = in_Color;
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
#ifdef _ADDITIONAL_LIGHTS_VERTEX
    v_VertexLights = AdditionalLights(v_Position, v_Normal);
#else
    v_VertexLights = vec3(0.0);
#endif
    gl_Position = MATRIX_MVP * position;
}
#endif

#ifdef FRAGMENT
in vec3 v_Position;
in vec3 v_Normal;
in vec4 v_Color;
in vec2 v_UV;
in vec3 v_VertexLights;
in vec4 v_ShadowCoord;
out vec4 fragColor;

vec3 Ambient(vec3 n)
{
    return _AmbientSH[0].rgb + _AmbientSH[1].rgb * n.y + _AmbientSH[2].rgb * n.z + _AmbientSH[3].rgb * n.x
        + _AmbientSH[4].rgb * (n.x * n.y) + _AmbientSH[5].rgb * (n.y * n.z) + _AmbientSH[6].rgb * (3.0 * n.z * n.z - 1.0)
        + _AmbientSH[7].rgb * (n.x * n.z) + _AmbientSH[8].rgb * (n.x * n.x - n.y * n.y);
}

// Reflections read the custom environment cube map where one is set (x of its parameters is 1, y its last mip
// level: rougher surfaces read blurrier levels), else the ambient light.
vec3 Environment(vec3 r, float smoothness)
{
    if (_GlossyEnvironmentParams.x > 0.5)
        return textureLod(_GlossyEnvironmentCubeMap, r, (1.0 - smoothness) * _GlossyEnvironmentParams.y).rgb;
    return Ambient(r);
}

float MainLightShadow(vec3 position)
{
#ifdef _MAIN_LIGHT_SHADOWS
    vec3 coord = v_ShadowCoord.xyz / v_ShadowCoord.w;
    vec3 toCamera = position - _WorldSpaceCameraPos.xyz;
    // Beyond the shadow distance, past the map or not receiving: lit, and the map is not read.
    if (_ReceiveShadowsOff > 0.5 || coord.z > 1.0 || dot(toCamera, toCamera) > _MainLightShadowParams.w * _MainLightShadowParams.w)
        return 1.0;
    // One comparing tap: the sampler weighs the four nearest texels' tests and reads lit outside the map. The map
    // has one level, so the explicit level keeps the read valid inside the branch.
    float lit = textureLod(_MainLightShadowMap, vec3(coord.xy, coord.z - _MainLightShadowParams.y), 0.0);
    return 1.0 - _MainLightShadowParams.x * (1.0 - lit);
#else
    return 1.0;
#endif
}

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color * v_Color;
    vec3 n = normalize(v_Normal);
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_Position);
    float shadow = MainLightShadow(v_Position);
    float diffuse = max(dot(n, l), 0.0);
    float specular = diffuse > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), mix(8.0, 256.0, _Smoothness)) * _Smoothness : 0.0;
    vec3 light = _MainLightColor.rgb * diffuse * shadow + Ambient(n) + v_VertexLights;
#ifdef _ADDITIONAL_LIGHTS
    light += AdditionalLights(v_Position, n);
#endif
    // The environment seen in the mirror direction, as smooth as the surface is.
    vec3 reflection = Environment(reflect(-v, n), _Smoothness) * _ReflectionIntensity * _Smoothness;
    vec3 color = albedo.rgb * light + _MainLightColor.rgb * specular * shadow + reflection + _EmissionColor.rgb;
    fragColor = vec4(ApplySceneFog(color, distance(_WorldSpaceCameraPos.xyz, v_Position)), albedo.a);
}
#endif
