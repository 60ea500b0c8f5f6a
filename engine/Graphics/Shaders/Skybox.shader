// Procedural sky: a gradient from ground through horizon to zenith, drawn behind everything at the far plane.
shader Engine/Skybox
queue 1000
property _SkyColor color 0.25 0.45 0.85 1
property _HorizonColor color 0.7 0.8 0.9 1
property _GroundColor color 0.3 0.28 0.25 1
pass Skybox
lightmode Skybox
cull off
zwrite off
ztest lequal
glsl
#ifdef VERTEX
out vec4 v_Clip;
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
    v_Clip = vec4(p, 1.0, 1.0);
    gl_Position = vec4(p, 1.0, 1.0);
}
#endif
#ifdef FRAGMENT
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
in vec4 v_Clip;
out vec4 o_Color;
void main()
{
    vec4 far = _MatrixInvVP * v_Clip;
    vec3 dir = normalize(far.xyz / far.w - _WorldSpaceCameraPos);
    float up = dir.y;
    vec3 sky = mix(_HorizonColor.rgb, _SkyColor.rgb, smoothstep(0.0, 0.4, up));
    vec3 ground = mix(_HorizonColor.rgb, _GroundColor.rgb, smoothstep(0.0, 0.1, -up));
    o_Color = vec4(up >= 0.0 ? sky : ground, 1.0);
}
#endif
endglsl
