// Overdraw view: every draw adds one step of red, so a pixel's brightness counts the layers drawn over it.
shader Hidden/Overdraw-Opaque
queue 2000
pass Overdraw
ztest always
zwrite off
cull off
blend one one
glsl
#ifdef VERTEX
void main()
{
    gl_Position = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
out vec4 o_Color;
void main()
{
    o_Color = vec4(0.1, 0.0, 0.0, 0.0);
}
#endif
endglsl
