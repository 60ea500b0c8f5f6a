// Full-screen copy: one triangle made from the vertex index, no vertex buffer.
shader Engine/Blit
queue 2000
keywords _ENCODE_SRGB
property _MainTex texture white
pass Blit
cull off
zwrite off
ztest always
glsl
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_UV = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
uniform sampler2D _MainTex;
in vec2 v_UV;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_UV);
#ifdef _ENCODE_SRGB
    // The window's framebuffer is written without conversion, so the linear colour is encoded here.
    vec3 lo = c.rgb * 12.92;
    vec3 hi = 1.055 * pow(c.rgb, vec3(1.0 / 2.4)) - 0.055;
    c.rgb = mix(hi, lo, vec3(lessThanEqual(c.rgb, vec3(0.0031308))));
#endif
    o_Color = c;
}
#endif
endglsl
