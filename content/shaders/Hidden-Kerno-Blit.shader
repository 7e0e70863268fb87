// Full-screen copy of _MainTex.
shader Hidden/Kerno/Blit
zwrite off
ztest always
cull off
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

void main() { fragColor = texture(_MainTex, v_UV); }
#endif
