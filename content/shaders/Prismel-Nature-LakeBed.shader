// The ground under a water body: texture times colour under the main light and the ambient harmonics, darkening
// with depth below the water's height. Under water (UNDERWATER) the current caustic frame ("_CausticTex", tiled by
// "_CausticParam".w, tinted by its rgb) is thrown down by the sun ("_SunDir", "_SunColor") and drifts slowly.
shader Prismel/Nature/LakeBed
tags LightMode=ForwardLit RenderType=Opaque
queue Geometry
keywords _ UNDERWATER
property _Color 1 1 1 1
property _WaterHeight 0
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _Time;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _WaterHeight;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientSH[9];
uniform sampler2D _CausticTex;
uniform vec4 _CausticParam;
uniform vec4 _SunDir;
uniform vec4 _SunColor;

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec2 in_UV0;
out vec3 v_Position;
out vec3 v_Normal;
out vec2 v_UV;

void main()
{
    v_Position = (MATRIX_M * vec4(in_Position, 1.0)).xyz;
    v_Normal = normalize(NORMAL_MATRIX * in_Normal);
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_Position;
in vec3 v_Normal;
in vec2 v_UV;
out vec4 fragColor;

void main()
{
    vec3 n = normalize(v_Normal);
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 albedo = texture(_MainTex, v_UV).rgb * _Color.rgb;
    vec3 ambient = _AmbientSH[0].rgb + _AmbientSH[1].rgb * n.y + _AmbientSH[2].rgb * n.z + _AmbientSH[3].rgb * n.x;
    float depth = max(_WaterHeight - v_Position.y, 0.0);
    // Light reaching the bed loses its red first.
    vec3 through = exp(-depth * vec3(0.45, 0.12, 0.08));
    vec3 light = _MainLightColor.rgb * max(dot(n, l), 0.0) * through + ambient;
    vec3 color = albedo * light;
#ifdef UNDERWATER
    vec3 sunDir = normalize(_SunDir.xyz);
    vec2 drift = vec2(0.03, 0.02) * _Time.y;
    float caustic = texture(_CausticTex, v_Position.xz * _CausticParam.w + drift).r;
    color += caustic * _CausticParam.rgb * _SunColor.rgb * max(dot(n, -sunDir), 0.0) * through;
#endif
    color = ApplySceneFog(color, distance(_WorldSpaceCameraPos.xyz, v_Position));
    fragColor = vec4(color, 1.0);
}
#endif
