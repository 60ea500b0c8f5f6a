// Stands in for any shader that failed to load or compile, and for missing or unsupported textures: plain magenta.
shader Engine/Error
queue 2000
pass Error
lightmode Forward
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
    o_Color = vec4(1.0, 0.0, 1.0, 1.0);
}
#endif
endglsl
