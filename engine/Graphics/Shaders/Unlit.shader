shader Engine/Unlit
queue 2000
keywords _VERTEX_COLOR
property _Color color 1 1 1 1
property _MainTex texture white
property _MainTex_ST vector 1 1 0 0
pass Unlit
lightmode Forward
glsl
uniform vec4 _MainTex_ST;
#ifdef VERTEX
out vec2 v_UV;
out vec4 v_Color;
void main()
{
    v_UV = in_UV0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = in_Color;
    gl_Position = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
uniform vec4 _Color;
uniform sampler2D _MainTex;
in vec2 v_UV;
in vec4 v_Color;
out vec4 o_Color;
void main()
{
    o_Color = texture(_MainTex, v_UV) * _Color;
#ifdef _VERTEX_COLOR
    o_Color *= v_Color;
#endif
}
#endif
endglsl
