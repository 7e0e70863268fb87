// The scene's sky when its settings ask for the precomputed mode: the small "_SkyColor" target scaled up to the
// screen, the sun disc drawn sharp on top, exposed to display range; height fog may cover it and grey screen greys it.
shader Prismel/Nature/PrecomputedSky
tags RenderType=Background
queue Background
zwrite off
ztest lequal
cull off
keywords _ FOG_EXP_HEIGHT_SKY
keywords _ _GRAY_ON
property _SunSize 0.04
property _SunDiscIntensity 8
property _Exposure 1.2
---
uniform mat4 _MatrixInvVP;
uniform vec4 _ScreenParams;
uniform sampler2D _SkyColor;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform float _SunSize;
uniform float _SunDiscIntensity;
uniform float _Exposure;
uniform vec4 _ExponentialFogColorParameter;
uniform vec4 _DirectionalInscatteringColor;
uniform float _GrayEnabled;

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
    vec3 view = normalize(v_Direction);
    vec3 sun = normalize(_MainLightPosition.xyz);
    vec3 radiance = texture(_SkyColor, gl_FragCoord.xy / _ScreenParams.xy).rgb;
    float disc = smoothstep(1.0 - _SunSize * _SunSize, 1.0 - 0.25 * _SunSize * _SunSize, dot(view, sun));
    radiance += disc * _SunDiscIntensity * _MainLightColor.rgb * step(0.0, view.y);
    vec3 color = 1.0 - exp(-radiance * _Exposure);
#ifdef FOG_EXP_HEIGHT_SKY
    // Seen through the whole fog layer: towards the horizon the fog colour takes over, up to its opacity.
    float towardsHorizon = pow(1.0 - abs(view.y), 8.0);
    vec3 fog = _ExponentialFogColorParameter.rgb
        + _DirectionalInscatteringColor.rgb * pow(max(dot(view, sun), 0.0), _DirectionalInscatteringColor.w);
    color = mix(color, fog, towardsHorizon * (1.0 - _ExponentialFogColorParameter.w));
#endif
#ifdef _GRAY_ON
    color = mix(color, vec3(dot(color, vec3(0.299, 0.587, 0.114))), _GrayEnabled);
#endif
    fragColor = vec4(color, 1.0);
}
#endif
