// Depth of shadow casters seen from the main light, into a target without colour: the fragment stage writes nothing.
shader Hidden/Kerno/ShadowCaster
tags LightMode=ShadowCaster
cull off
keywords _ INSTANCING_ON
keywords _ SKINNING_ON
---
uniform mat4 _MatrixMVP;

#ifdef VERTEX
in vec3 in_Position;
void main() { gl_Position = MATRIX_MVP * (SKIN_MATRIX * vec4(in_Position, 1.0)); }
#endif

#ifdef FRAGMENT
void main() { }
#endif
