// Scene and character surfaces of the game: texture times colour under the main light (whose colour the
// environment pass sets, lightning included) with its shadow, the ambient harmonics and their reflection, then
// exponential height fog with in-scattering towards the sun. Characters (_ROLE) are lit by the role light instead:
// a light from the viewer raised by its y bias, with the main, ambient and reflection shares the role light gives.
// A renderer with a lightmap takes its diffuse light from it instead of the main and ambient light.
shader Prismel/Scene/Lit
tags LightMode=ForwardLit RenderType=Opaque
queue Geometry
keywords _ _MAIN_LIGHT_SHADOWS
keywords _ FOG_EXP_HEIGHT
keywords _ _ROLE
keywords _ _GRAY_ON
keywords _ INSTANCING_ON
property _Color 1 1 1 1
property _Smoothness 0.2
property _EmissionColor 0 0 0 0
property _LightmapOn 0
property _Lightmap_ST 1 1 0 0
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
uniform float _ReflectionIntensity;
uniform samplerCube _GlossyEnvironmentCubeMap;
uniform vec4 _GlossyEnvironmentParams;
uniform sampler2DShadow _MainLightShadowMap;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
uniform float _ReceiveShadowsOff;
uniform vec4 _RoleLightColor;
uniform vec4 _RoleLightParams;
uniform vec4 _ExponentialFogParameters;
uniform vec4 _ExponentialFogParameters2;
uniform vec4 _DirectionalInscatteringColor;
uniform vec4 _ExponentialFogColorParameter;
uniform float _GrayEnabled;
uniform sampler2D _Lightmap;
uniform vec4 _Lightmap_ST;
uniform float _LightmapOn;

// The ambient harmonics vary slowly over a surface: evaluated per vertex.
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

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec4 in_Color;
in vec2 in_UV0;
in vec2 in_UV1;
out vec3 v_Position;
out vec3 v_Normal;
out vec4 v_Color;
out vec2 v_UV;
out vec3 v_Ambient;
out vec3 v_Reflection;
out vec4 v_ShadowCoord;
out vec2 v_LightmapUV;

void main()
{
    v_LightmapUV = in_UV1 * _Lightmap_ST.xy + _Lightmap_ST.zw;
    v_Position = (MATRIX_M * vec4(in_Position, 1.0)).xyz;
    v_ShadowCoord = _MainLightWorldToShadow * vec4(v_Position, 1.0);
    v_Normal = normalize(NORMAL_MATRIX * in_Normal);
    v_Color = in_Color;
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Ambient = Ambient(v_Normal);
    vec3 view = normalize(_WorldSpaceCameraPos.xyz - v_Position);
    v_Reflection = Environment(reflect(-view, v_Normal), _Smoothness) * _ReflectionIntensity * _Smoothness;
    gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_Position;
in vec3 v_Normal;
in vec4 v_Color;
in vec2 v_UV;
in vec3 v_Ambient;
in vec3 v_Reflection;
in vec4 v_ShadowCoord;
in vec2 v_LightmapUV;
out vec4 fragColor;

float Shadow(vec3 position)
{
#ifdef _MAIN_LIGHT_SHADOWS
    vec3 coord = v_ShadowCoord.xyz / v_ShadowCoord.w;
    vec3 toCamera = position - _WorldSpaceCameraPos.xyz;
    // Beyond the shadow distance (most of a wide view), past the map or not receiving: lit, and the map is not read.
    if (_ReceiveShadowsOff > 0.5 || coord.z > 1.0 || dot(toCamera, toCamera) > _MainLightShadowParams.w * _MainLightShadowParams.w)
        return 1.0;
    // One comparing tap: the sampler weighs the four nearest texels' tests and reads lit outside the map. The map
    // has one level, so the explicit level keeps the read valid inside the branch.
    float lit = textureLod(_MainLightShadowMap, vec3(coord.xy, coord.z - _MainLightShadowParams.y), 0.0);
    return mix(1.0, lit, _MainLightShadowParams.x);
#else
    return 1.0;
#endif
}

// Height fog between the camera and the surface: x..z the colour the fog adds, w what is left of the surface.
vec4 HeightFog(vec3 position, vec3 sun)
{
    vec3 ray = position - _WorldSpaceCameraPos.xyz;
    float reach = max(length(ray), 1e-4);
    vec3 dir = ray / reach;
    float start = min(_ExponentialFogParameters.z, reach);
    float end = _ExponentialFogParameters2.z > 0.0 ? min(reach, _ExponentialFogParameters2.z) : reach;
    float inside = max(end - start, 0.0);
    float falloff = _ExponentialFogParameters.y;
    // Density where the fog starts on this ray, falling off by powers of two with height above the fog.
    float density = _ExponentialFogParameters2.x * exp2(-falloff * (_WorldSpaceCameraPos.y + dir.y * start - _ExponentialFogParameters2.y));
    float rise = max(falloff * dir.y * inside, -125.0);
    float shape = abs(rise) > 0.01 ? (1.0 - exp2(-rise)) / (rise * 0.693147) : 1.0;
    float left = max(exp2(-density * inside * shape), _ExponentialFogColorParameter.w);
    float towardsSun = pow(max(dot(dir, sun), 0.0), _DirectionalInscatteringColor.w)
        * clamp((reach - _ExponentialFogParameters2.w) / max(_ExponentialFogParameters2.w, 1.0), 0.0, 1.0);
    vec3 color = _ExponentialFogColorParameter.rgb + _DirectionalInscatteringColor.rgb * towardsSun;
    return vec4(color * (1.0 - left), left);
}

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color * v_Color;
    vec3 n = normalize(v_Normal);
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_Position);
    float shadow = Shadow(v_Position);
    float diffuse = max(dot(n, l), 0.0);
    float specular = diffuse > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), mix(8.0, 256.0, _Smoothness)) * _Smoothness : 0.0;
    vec3 direct = _MainLightColor.rgb * shadow;
    vec3 ambient = v_Ambient;
    vec3 reflection = v_Reflection;
#ifdef _ROLE
    direct *= _RoleLightParams.x;
    ambient *= _RoleLightParams.y;
    reflection *= _RoleLightParams.z;
    vec3 role = _RoleLightColor.rgb * max(dot(n, normalize(v + vec3(0.0, _RoleLightColor.w, 0.0))), 0.0);
#else
    vec3 role = vec3(0.0);
#endif
    // A baked renderer takes its diffuse light, direct and bounced, from its lightmap.
    vec3 diffuseLight = _LightmapOn > 0.5 ? DecodeLightmap(texture(_Lightmap, v_LightmapUV)) : direct * diffuse + ambient;
    vec3 color = albedo.rgb * (diffuseLight + role) + direct * specular + reflection + _EmissionColor.rgb;
#ifdef FOG_EXP_HEIGHT
    vec4 fog = HeightFog(v_Position, l);
    color = color * fog.w + fog.rgb;
#endif
    color = ApplySceneFog(color, distance(_WorldSpaceCameraPos.xyz, v_Position));
#ifdef _GRAY_ON
    color = mix(color, vec3(dot(color, vec3(0.299, 0.587, 0.114))), _GrayEnabled);
#endif
    fragColor = vec4(color, albedo.a);
}
#endif
