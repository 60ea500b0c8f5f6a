// Frosted glass: samples what was drawn behind it from the screen grab, tinted.
shader Glass
queue 3000
property _Tint color 0.8 0.9 1 1
pass UseColorTexture
lightmode UseColorTexture
zwrite off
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
uniform vec4 _Tint;
uniform sampler2D _GrabbedTexture;
in vec4 v_Clip;
out vec4 o_Color;
void main()
{
    o_Color = vec4(texture(_GrabbedTexture, v_Clip.xy / v_Clip.w * 0.5 + 0.5).rgb * _Tint.rgb, 1.0);
}
#endif
endglsl
