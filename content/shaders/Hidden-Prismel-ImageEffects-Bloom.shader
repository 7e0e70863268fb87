// The bloom pyramid's three draws. Prefilter keeps what is brighter than the threshold, with a soft knee, while
// halving; Downsample halves with a four-tap box; Upsample adds a tent-filtered lower level onto "_BaseTex".
shader Hidden/Prismel/Image Effects/Bloom
zwrite off
ztest always
cull off
property _Threshold 0.8 0.4 0.8 0.625
property _SampleScale 1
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

#ifdef FRAGMENT
in vec2 v_UV;
out vec4 fragColor;

vec3 Box4(vec2 uv)
{
    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));
    return (texture(_MainTex, uv + t * vec2(-1.0, -1.0)).rgb + texture(_MainTex, uv + t * vec2(1.0, -1.0)).rgb
        + texture(_MainTex, uv + t * vec2(-1.0, 1.0)).rgb + texture(_MainTex, uv + t * vec2(1.0, 1.0)).rgb) * 0.25;
}
#endif

--- pass Prefilter
#ifdef FRAGMENT
uniform vec4 _Threshold;

void main()
{
    // _Threshold: x threshold, y threshold - knee, z 2 knee, w 0.25 / knee.
    vec3 colour = Box4(v_UV);
    float brightness = max(colour.r, max(colour.g, colour.b));
    float soft = clamp(brightness - _Threshold.y, 0.0, _Threshold.z);
    soft = soft * soft * _Threshold.w;
    float contribution = max(soft, brightness - _Threshold.x) / max(brightness, 0.00001);
    fragColor = vec4(colour * contribution, 1.0);
}
#endif

--- pass Downsample
#ifdef FRAGMENT
void main() { fragColor = vec4(Box4(v_UV), 1.0); }
#endif

--- pass Upsample
#ifdef FRAGMENT
uniform sampler2D _BaseTex;
uniform float _SampleScale;

void main()
{
    vec2 t = _SampleScale / vec2(textureSize(_MainTex, 0));
    vec3 tent = texture(_MainTex, v_UV + t * vec2(-1.0, -1.0)).rgb + texture(_MainTex, v_UV + t * vec2(0.0, -1.0)).rgb * 2.0
        + texture(_MainTex, v_UV + t * vec2(1.0, -1.0)).rgb + texture(_MainTex, v_UV + t * vec2(-1.0, 0.0)).rgb * 2.0
        + texture(_MainTex, v_UV).rgb * 4.0 + texture(_MainTex, v_UV + t * vec2(1.0, 0.0)).rgb * 2.0
        + texture(_MainTex, v_UV + t * vec2(-1.0, 1.0)).rgb + texture(_MainTex, v_UV + t * vec2(0.0, 1.0)).rgb * 2.0
        + texture(_MainTex, v_UV + t * vec2(1.0, 1.0)).rgb;
    fragColor = vec4(texture(_BaseTex, v_UV).rgb + tent / 16.0, 1.0);
}
#endif
