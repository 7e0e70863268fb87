// The interface image's post process. Prefilter, Downsample and Upsample build its bloom pyramid as the scene's
// bloom does; Copy passes the image through unchanged; Final adds the bloom top ("_BloomTex", strength
// "_BloomParam".x) and tone-maps, each under its keyword, keeping the image's alpha so it can be laid over a scene.
shader Hidden/Prismel/UI/PostProcess
zwrite off
ztest always
cull off
keywords _ BLOOM_ON
keywords _ TONEMAP_ON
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

--- pass Copy
#ifdef FRAGMENT
void main() { fragColor = texture(_MainTex, v_UV); }
#endif

--- pass Final
#ifdef FRAGMENT
uniform sampler2D _BloomTex;
uniform vec4 _BloomParam;

void main()
{
    vec4 image = texture(_MainTex, v_UV);
    vec3 colour = image.rgb;
    float alpha = image.a;
#ifdef BLOOM_ON
    vec3 glow = texture(_BloomTex, v_UV).rgb * _BloomParam.x;
    colour += glow;
    // The glow around bright widgets covers what lies under the interface too.
    alpha = max(alpha, clamp(max(glow.r, max(glow.g, glow.b)), 0.0, 1.0));
#endif
#ifdef TONEMAP_ON
    colour = max(colour, vec3(0.0));
    colour = clamp((colour * (2.51 * colour + 0.03)) / (colour * (2.43 * colour + 0.59) + 0.14), 0.0, 1.0);
#endif
    fragColor = vec4(colour, alpha);
}
#endif
