// Interface drawing: screen-space vertices in pixels from the top-left, texture times vertex colour, blended over.
shader UI/Default
queue 3000
property _MainTex texture white
property _ScreenSize vector 640 360 0 0
pass Default
cull off
zwrite off
ztest always
blend SrcAlpha OneMinusSrcAlpha
glsl
uniform vec4 _ScreenSize;
#ifdef VERTEX
out vec2 v_UV;
out vec4 v_Color;
void main()
{
    v_UV = in_UV0.xy;
    v_Color = in_Color;
    gl_Position = vec4(in_Position.x * 2.0 / _ScreenSize.x - 1.0, 1.0 - in_Position.y * 2.0 / _ScreenSize.y, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
uniform sampler2D _MainTex;
in vec2 v_UV;
in vec4 v_Color;
out vec4 o_Color;
void main()
{
    o_Color = texture(_MainTex, v_UV) * v_Color;
}
#endif
endglsl
