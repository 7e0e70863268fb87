// Bends the camera's picture by the screen offsets the distortion sources left in "_DistortNormal": a full-screen
// draw reading the picture (_MainTex) at each pixel moved by its offset. Without "_SCREEN_DISTORT" (no distortion
// pass ran for the camera) it copies the picture unchanged.
shader Hidden/Prismel/Effect/ScreenDistort
keywords _ _SCREEN_DISTORT
zwrite off
ztest always
cull off
---
uniform mat4 _MatrixMVP;
uniform sampler2D _MainTex;
uniform sampler2D _DistortNormal;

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

void main()
{
    vec2 uv = v_UV;
#ifdef _SCREEN_DISTORT
    uv += texture(_DistortNormal, v_UV).rg;
#endif
    fragColor = texture(_MainTex, uv);
}
#endif
