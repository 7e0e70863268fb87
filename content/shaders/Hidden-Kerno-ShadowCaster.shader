// Depth of shadow casters seen from the main light.
shader Hidden/Kerno/ShadowCaster
tags LightMode=ShadowCaster
cull off
---
uniform mat4 _MatrixMVP;

#ifdef VERTEX
in vec3 in_Position;
void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); }
#endif

#ifdef FRAGMENT
out vec4 fragColor;
void main() { fragColor = vec4(gl_FragCoord.z); }
#endif
