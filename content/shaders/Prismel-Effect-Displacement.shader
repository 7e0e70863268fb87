// Drawn by the displacement camera into its two-channel map: each displacement object pushes outwards from its
// centre along the ground (world x in red, world z in green), strongest halfway out and fading to nothing at its
// rim and centre; pushes of overlapping objects add up. Grass and water read the map as "_DisplaceTex".
shader Prismel/Effect/Displacement
tags LightMode=ForwardLit RenderType=Transparent
queue 3000
blend One One
zwrite off
ztest always
cull off
property _DisplaceStrength 1
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMVP;
uniform float _DisplaceStrength;

#ifdef VERTEX
in vec3 in_Position;
in vec2 in_UV0;
out vec3 v_World;
out vec2 v_UV;

void main()
{
    v_World = (_MatrixM * vec4(in_Position, 1.0)).xyz;
    v_UV = in_UV0;
    gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec2 v_UV;
out vec4 fragColor;

void main()
{
    vec2 fromCentre = v_World.xz - _MatrixM[3].xz;
    float reach = clamp(length(v_UV * 2.0 - 1.0), 0.0, 1.0);
    vec2 direction = length(fromCentre) > 1e-5 ? normalize(fromCentre) : vec2(0.0);
    fragColor = vec4(direction * (4.0 * reach * (1.0 - reach)) * _DisplaceStrength, 0.0, 0.0);
}
#endif
