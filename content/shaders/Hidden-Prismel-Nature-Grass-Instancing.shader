// Grass drawn by the vegetation in instanced batches: each blade's model matrix and baked colour come per copy.
// The tip (uv.y 1) sways with the global wind and, with GRASS_WIND, with a scrolling noise; with GRASSCUTTER the
// top-down cut mask presses blades down. Lit by the main light and the ambient light, cut out by alpha.
shader Hidden/Prismel/Nature/Grass(Instancing)
tags LightMode=ForwardLit RenderType=TransparentCutout
queue AlphaTest
cull off
keywords _ INSTANCING_ON
keywords _ GRASS_WIND
keywords _ GRASSCUTTER
property _Color 1 1 1 1
property _Cutoff 0.5
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMInv;
uniform mat4 _MatrixMVP;
uniform mat4 _MatrixVP;
uniform vec4 _Time;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Cutoff;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientSH[9];
uniform vec4 _Wind;
uniform sampler2D _GrassNoiseTex;
uniform vec4 _GrassNoise;
uniform sampler2D _GrassCutterTex;
uniform vec4 _GrassCutterParam;
uniform float _GrassCutterHeight;

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec2 in_UV0;
out vec2 v_UV;
out vec3 v_Color;

void main()
{
    vec3 world = (MATRIX_M * vec4(in_Position, 1.0)).xyz;
    float bend = in_UV0.y;
    vec3 sway = _Wind.xyz * _Wind.w;
#ifdef GRASS_WIND
    float noise = textureLod(_GrassNoiseTex, world.xz * _GrassNoise.y + vec2(_Time.y * _GrassNoise.x), 0.0).r;
    sway += _Wind.xyz * (noise - 0.5) * _GrassNoise.z * _GrassNoise.w;
#endif
    world += vec3(sway.x, 0.0, sway.z) * bend;
#ifdef GRASSCUTTER
    vec2 mask = (world.xz - _GrassCutterParam.xz) / (2.0 * _GrassCutterParam.w) + 0.5;
    world.y -= textureLod(_GrassCutterTex, mask, 0.0).r * bend * _GrassCutterHeight;
#endif
    vec3 n = normalize(NORMAL_MATRIX * in_Normal);
    float diffuse = 0.5 + 0.5 * max(dot(n, normalize(_MainLightPosition.xyz)), 0.0);
    v_Color = _BakedColor.rgb * (_MainLightColor.rgb * diffuse + _AmbientSH[0].rgb);
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixVP * vec4(world, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
in vec3 v_Color;
out vec4 fragColor;

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color;
    if (albedo.a < _Cutoff) discard;
    fragColor = vec4(albedo.rgb * v_Color, 1.0);
}
#endif
