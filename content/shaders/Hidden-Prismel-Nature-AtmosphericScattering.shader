// Single scattering of sunlight in a planet's atmosphere (Rayleigh and Mie), marched along each view ray. It draws
// into the small "_SkyColor" target before the scene, where a twelfth of the camera's pixels is plenty for a sky
// this smooth; the sky shader scales it up and adds the sun disc at full resolution. Output is linear radiance.
shader Hidden/Prismel/Nature/AtmosphericScattering
zwrite off
ztest always
cull off
property _RayleighScattering 5.8 13.5 33.1 1
property _MieScattering 21 21 21 1
property _MieG 0.76
property _SunIntensity 20
property _ObserverHeight 500
---
uniform mat4 _MatrixMVP;
uniform mat4 _MatrixInvVP;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _RayleighScattering;   // per megametre
uniform vec4 _MieScattering;        // per megametre
uniform float _MieG;
uniform float _SunIntensity;
uniform float _ObserverHeight;      // metres above the ground

#ifdef VERTEX
in vec3 in_Position;
out vec3 v_Direction;

void main()
{
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
    vec4 world = _MatrixInvVP * vec4(in_Position.xy, 1.0, 1.0);
    v_Direction = world.xyz / world.w;
}
#endif

#ifdef FRAGMENT
in vec3 v_Direction;
out vec4 fragColor;

const float PlanetRadius = 6360e3;
const float AtmosphereRadius = 6420e3;
const float RayleighHeight = 8e3;
const float MieHeight = 1.2e3;
const int ViewSamples = 12;
const int LightSamples = 4;
const float PI = 3.14159265;

// Distance along the ray from o (inside the sphere) to where it leaves the sphere of radius r.
float Exit(vec3 o, vec3 d, float r)
{
    float b = dot(o, d);
    float c = dot(o, o) - r * r;
    return -b + sqrt(max(b * b - c, 0.0));
}

// Optical depth (Rayleigh, Mie) from p towards the sun.
vec2 SunDepth(vec3 p, vec3 sun)
{
    float step = Exit(p, sun, AtmosphereRadius) / float(LightSamples);
    vec2 depth = vec2(0.0);
    for (int i = 0; i < LightSamples; i++)
    {
        float h = length(p + sun * step * (float(i) + 0.5)) - PlanetRadius;
        depth += exp(-max(h, 0.0) / vec2(RayleighHeight, MieHeight)) * step;
    }
    return depth;
}

void main()
{
    vec3 view = normalize(v_Direction);
    // Below the horizon the sky is seen at the horizon: the ground and fog cover it in the scene.
    view.y = max(view.y, 0.0);
    view = normalize(view);
    vec3 sun = normalize(_MainLightPosition.xyz);
    vec3 betaR = _RayleighScattering.rgb * 1e-6;
    vec3 betaM = _MieScattering.rgb * 1e-6;

    vec3 origin = vec3(0.0, PlanetRadius + _ObserverHeight, 0.0);
    float step = Exit(origin, view, AtmosphereRadius) / float(ViewSamples);
    vec2 viewDepth = vec2(0.0);
    vec3 rayleigh = vec3(0.0);
    vec3 mie = vec3(0.0);
    for (int i = 0; i < ViewSamples; i++)
    {
        vec3 p = origin + view * step * (float(i) + 0.5);
        float h = length(p) - PlanetRadius;
        vec2 density = exp(-max(h, 0.0) / vec2(RayleighHeight, MieHeight)) * step;
        viewDepth += density;
        vec2 total = viewDepth + SunDepth(p, sun);
        vec3 transmittance = exp(-(betaR * total.x + betaM * 1.1 * total.y));
        rayleigh += transmittance * density.x;
        mie += transmittance * density.y;
    }
    float mu = dot(view, sun);
    float phaseR = 3.0 / (16.0 * PI) * (1.0 + mu * mu);
    float g = _MieG;
    float phaseM = 3.0 / (8.0 * PI) * ((1.0 - g * g) * (1.0 + mu * mu)) / ((2.0 + g * g) * pow(1.0 + g * g - 2.0 * g * mu, 1.5));
    vec3 radiance = (rayleigh * betaR * phaseR + mie * betaM * phaseM) * _SunIntensity * _MainLightColor.rgb;
    fragColor = vec4(radiance, 1.0);
}
#endif
