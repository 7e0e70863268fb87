// The post-effect composite. Pass Composite turns the camera picture into the final one: radial blur towards the
// centre, bloom added, sun shafts screened or added, tone mapping, saturation, a 256x16 colour lookup strip and
// vignetting, each under its keyword. Pass ShaftBlur smears the shaft mask towards the sun; pass ShaftMask keeps
// the sky picture where the camera sees sky (far depth) near the sun.
shader Hidden/Prismel/Image Effects/PostEffect
zwrite off
ztest always
cull off
keywords _ TONEMAP_ON
keywords _ SS_SCREEN SS_ADD
keywords _ BLOOM_ON
keywords _ RB_ON
keywords _ LUT_ON
keywords _ VIGN_ON
keywords _ SAT_ON
property _RadialBlurParam 0.5 5 0 0
property _VignettingIntensity 0.5
property _Saturation 1
property _SunColor 1 1 1 1
property _SunPosition 0.5 0.5 1 0.75
property _BlurRadius4 0.003 0.003 0 0
---
uniform mat4 _MatrixMVP;
uniform sampler2D _MainTex;

#ifdef VERTEX
in vec3 in_Position;
in vec2 in_UV0;
out vec2 v_UV;

void main()
{
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
    v_UV = in_UV0;
}
#endif

--- pass Composite
#ifdef FRAGMENT
uniform sampler2D _BloomTex;
uniform sampler2D _LutTex;
uniform sampler2D _ColorBuffer;
uniform vec4 _RadialBlurParam;
uniform vec4 _BloomParam;
uniform vec4 _SunColor;
uniform float _VignettingIntensity;
uniform float _Saturation;

in vec2 v_UV;
out vec4 fragColor;

vec3 RadialBlur(vec3 colour)
{
    // Samples step towards the centre; the blur grows with the distance from it, scaled by the range.
    vec2 toCentre = vec2(0.5) - v_UV;
    float weight = clamp(length(toCentre) * _RadialBlurParam.y, 0.0, 1.0);
    vec3 sum = colour;
    for (int i = 1; i < 8; i++)
        sum += texture(_MainTex, v_UV + toCentre * (_RadialBlurParam.x * 0.1 * float(i) / 7.0)).rgb;
    return mix(colour, sum / 8.0, weight);
}

vec3 Lookup(vec3 colour)
{
    // 16 slices of 16x16 side by side: blue picks the slice, red and green the texel in it.
    colour = clamp(colour, 0.0, 1.0);
    float slice = colour.b * 15.0;
    float s0 = floor(slice);
    float s1 = min(s0 + 1.0, 15.0);
    vec2 inSlice = vec2(colour.r * 15.0 + 0.5, colour.g * 15.0 + 0.5) / vec2(256.0, 16.0);
    vec3 a = texture(_LutTex, inSlice + vec2(s0 / 16.0, 0.0)).rgb;
    vec3 b = texture(_LutTex, inSlice + vec2(s1 / 16.0, 0.0)).rgb;
    return mix(a, b, slice - s0);
}

void main()
{
    vec3 colour = texture(_MainTex, v_UV).rgb;
#ifdef RB_ON
    colour = RadialBlur(colour);
#endif
#ifdef BLOOM_ON
    colour += texture(_BloomTex, v_UV).rgb * _BloomParam.x;
#endif
#if defined(SS_SCREEN) || defined(SS_ADD)
    vec3 shafts = texture(_ColorBuffer, v_UV).rgb * _SunColor.rgb;
#ifdef SS_SCREEN
    colour = vec3(1.0) - (vec3(1.0) - colour) * (vec3(1.0) - clamp(shafts, 0.0, 1.0));
#else
    colour += shafts;
#endif
#endif
#ifdef TONEMAP_ON
    // A filmic curve: keeps mid-tones, rolls bright values off below 1.
    colour = max(colour, vec3(0.0));
    colour = clamp((colour * (2.51 * colour + 0.03)) / (colour * (2.43 * colour + 0.59) + 0.14), 0.0, 1.0);
#endif
#ifdef SAT_ON
    float luminance = dot(colour, vec3(0.2126, 0.7152, 0.0722));
    colour = mix(vec3(luminance), colour, _Saturation);
#endif
#ifdef LUT_ON
    colour = Lookup(colour);
#endif
#ifdef VIGN_ON
    vec2 fromCentre = v_UV - vec2(0.5);
    colour *= clamp(1.0 - dot(fromCentre, fromCentre) * _VignettingIntensity, 0.0, 1.0);
#endif
    fragColor = vec4(colour, 1.0);
}
#endif

--- pass ShaftBlur
#ifdef FRAGMENT
uniform vec4 _BlurRadius4;
uniform vec4 _SunPosition;

in vec2 v_UV;
out vec4 fragColor;

void main()
{
    vec2 step = (_SunPosition.xy - v_UV) * _BlurRadius4.xy;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 6; i++) sum += texture(_MainTex, v_UV + step * float(i));
    fragColor = sum / 6.0;
}
#endif

--- pass ShaftMask
#ifdef FRAGMENT
uniform sampler2D _Skybox;
uniform vec4 _SunPosition;

in vec2 v_UV;
out vec4 fragColor;

void main()
{
    // Sky only: the camera picture matches the sky picture where nothing stands in front of it.
    vec3 sky = texture(_Skybox, v_UV).rgb;
    vec3 seen = texture(_MainTex, v_UV).rgb;
    float open = 1.0 - clamp(length(seen - sky) * 8.0, 0.0, 1.0);
    float near = 1.0 - clamp(length(_SunPosition.xy - v_UV) / _SunPosition.w, 0.0, 1.0);
    fragColor = vec4(sky * open * near, 1.0);
}
#endif
