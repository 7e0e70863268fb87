// Particles: texture times vertex colour times "_Color". The colour leaves premultiplied, so one blend mode draws
// both kinds: alpha-blended over the picture, or added to it with PARTICLES_ADDITIVE (alpha 0 keeps what is behind).
// Each quad is spread around its particle's centre here by its corner's offset (in_Normal.xy, turned by
// in_Tangent.w) as the vertex's mode asks (in_Normal.z: 0 placed already, 1 facing the camera, 2 stretched along
// in_Tangent.xyz, 3 lying flat, 4 standing upright), so the particle mesh is the same for every camera. Canvases
// draw placed quads with "_CanvasFlat" set, whatever in_Normal holds there.
shader Kerno/Particles
tags RenderType=Transparent
queue Transparent
blend One OneMinusSrcAlpha
zwrite off
ztest lequal
cull off
keywords _ PARTICLES_ADDITIVE
property _Color 1 1 1 1
property _CanvasFlat 0
---
uniform mat4 _MatrixM;
uniform mat4 _MatrixMVP;
uniform mat4 _MatrixV;
uniform mat4 _MatrixVP;
uniform vec4 _WorldSpaceCameraPos;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _CanvasFlat;

#ifdef VERTEX
in vec3 in_Position;
in vec3 in_Normal;
in vec4 in_Tangent;
in vec4 in_Color;
in vec2 in_UV0;
out vec4 v_Color;
out vec2 v_UV;

void main()
{
    v_Color = in_Color * _Color;
    v_UV = in_UV0;
    int mode = int(in_Normal.z + 0.5);
    if (mode == 0 || _CanvasFlat > 0.5)
    {
        gl_Position = MATRIX_MVP * vec4(in_Position, 1.0);
        return;
    }
    vec3 center = (MATRIX_M * vec4(in_Position, 1.0)).xyz;
    vec3 right = vec3(_MatrixV[0][0], _MatrixV[1][0], _MatrixV[2][0]);
    vec3 up = vec3(_MatrixV[0][1], _MatrixV[1][1], _MatrixV[2][1]);
    vec2 corner = in_Normal.xy;
    float s = sin(in_Tangent.w);
    float c = cos(in_Tangent.w);
    corner = vec2(corner.x * c - corner.y * s, corner.x * s + corner.y * c);
    if (mode == 2)
    {
        vec3 axis = mat3(MATRIX_M) * in_Tangent.xyz;
        up = length(axis) > 1e-5 ? normalize(axis) : up;
        vec3 side = cross(up, _WorldSpaceCameraPos.xyz - center);
        right = length(side) > 1e-5 ? normalize(side) : right;
        corner = in_Normal.xy;
    }
    else if (mode == 3)
    {
        right = vec3(1.0, 0.0, 0.0);
        up = vec3(0.0, 0.0, 1.0);
    }
    else if (mode == 4)
    {
        right = length(right.xz) > 1e-5 ? normalize(vec3(right.x, 0.0, right.z)) : vec3(1.0, 0.0, 0.0);
        up = vec3(0.0, 1.0, 0.0);
    }
    gl_Position = _MatrixVP * vec4(center + right * corner.x + up * corner.y, 1.0);
}
#endif

#ifdef FRAGMENT
in vec4 v_Color;
in vec2 v_UV;
out vec4 fragColor;

void main()
{
    vec4 color = texture(_MainTex, v_UV) * v_Color;
#ifdef PARTICLES_ADDITIVE
    fragColor = vec4(color.rgb * color.a, 0.0);
#else
    fragColor = vec4(color.rgb * color.a, color.a);
#endif
}
#endif
