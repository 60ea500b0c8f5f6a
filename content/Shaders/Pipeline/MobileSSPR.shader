// Reflective floor: a plain colour, and in the light mode "MobileSSPR" the same colour with the screen-space
// reflection laid over it while "_MobileSSPR" is on.
shader MobileSSPR
queue 2000
keywords _MobileSSPR
property _BaseColor color 0.5 0.5 0.5 1
property _Reflectivity float 1
pass Forward
lightmode Forward
glsl
#ifdef VERTEX
void main()
{
    gl_Position = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
uniform vec4 _BaseColor;
out vec4 o_Color;
void main()
{
    o_Color = _BaseColor;
}
#endif
endglsl
pass Reflection
lightmode MobileSSPR
ztest lequal
glsl
#ifdef VERTEX
out vec4 v_Clip;
void main()
{
    v_Clip = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0));
    gl_Position = v_Clip;
}
#endif
#ifdef FRAGMENT
uniform vec4 _BaseColor;
uniform float _Reflectivity;
uniform sampler2D _MobileSSPR_ColorRT;
in vec4 v_Clip;
out vec4 o_Color;
void main()
{
    vec4 color = _BaseColor;
#ifdef _MobileSSPR
    vec4 reflection = texture(_MobileSSPR_ColorRT, v_Clip.xy / v_Clip.w * 0.5 + 0.5);
    color.rgb = mix(color.rgb, reflection.rgb, reflection.a * _Reflectivity);
#endif
    o_Color = color;
}
#endif
endglsl
