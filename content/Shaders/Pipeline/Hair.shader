// Transparent hair: drawn blended by the forward pass, and in the light mode "Hair" writing only its depth.
shader Hair
queue 3000
property _Color color 0.3 0.2 0.1 0.6
pass Forward
lightmode Forward
zwrite off
blend srcalpha oneminussrcalpha
glsl
#ifdef VERTEX
void main()
{
    gl_Position = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
uniform vec4 _Color;
out vec4 o_Color;
void main()
{
    o_Color = _Color;
}
#endif
endglsl
pass HairDepth
lightmode Hair
colormask 0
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
    o_Color = vec4(0.0);
}
#endif
endglsl
