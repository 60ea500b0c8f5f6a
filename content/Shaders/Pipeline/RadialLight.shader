// Light shafts. Pass 0 keeps the brightness above the threshold in one channel, passes 1 to 3 blur it along the line
// to the sun's screen point at three scales, pass 4 adds the result over the camera colour.
shader Hidden/RadialLight
queue 2000
property _MainTex texture white
property _RadialLightScale float 2
property _RadialLightIntensity float 0
property _RadialLightThreshold float 0
pass Extract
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
uniform float _RadialLightThreshold;
in vec2 v_UV;
out vec4 o_Color;
void main()
{
    vec3 c = texture(_MainTex, v_UV).rgb;
    o_Color = vec4(max(0.0, max(c.r, max(c.g, c.b)) - _RadialLightThreshold), 0.0, 0.0, 1.0);
}
#endif
endglsl
pass Blur1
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
uniform float _RadialLightScale;
uniform mat4 _Camera_VP;
uniform vec4 _MainLightDirection;
in vec2 v_UV;
out vec4 o_Color;
void main()
{
    vec4 sun = _Camera_VP * vec4(_WorldSpaceCameraPos + _MainLightDirection.xyz * 1000.0, 1.0);
    vec2 centre = sun.xy / sun.w * 0.5 + 0.5;
    vec2 step = (centre - v_UV) * 0.02 * _RadialLightScale;
    float sum = 0.0;
    for (int i = 0; i < 8; i++) sum += texture(_MainTex, v_UV + step * float(i)).r;
    o_Color = vec4(sum / 8.0, 0.0, 0.0, 1.0);
}
#endif
endglsl
pass Blur2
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
uniform float _RadialLightScale;
uniform mat4 _Camera_VP;
uniform vec4 _MainLightDirection;
in vec2 v_UV;
out vec4 o_Color;
void main()
{
    vec4 sun = _Camera_VP * vec4(_WorldSpaceCameraPos + _MainLightDirection.xyz * 1000.0, 1.0);
    vec2 centre = sun.xy / sun.w * 0.5 + 0.5;
    vec2 step = (centre - v_UV) * 0.04 * _RadialLightScale;
    float sum = 0.0;
    for (int i = 0; i < 8; i++) sum += texture(_MainTex, v_UV + step * float(i)).r;
    o_Color = vec4(sum / 8.0, 0.0, 0.0, 1.0);
}
#endif
endglsl
pass Blur3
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
uniform float _RadialLightScale;
uniform mat4 _Camera_VP;
uniform vec4 _MainLightDirection;
in vec2 v_UV;
out vec4 o_Color;
void main()
{
    vec4 sun = _Camera_VP * vec4(_WorldSpaceCameraPos + _MainLightDirection.xyz * 1000.0, 1.0);
    vec2 centre = sun.xy / sun.w * 0.5 + 0.5;
    vec2 step = (centre - v_UV) * 0.08 * _RadialLightScale;
    float sum = 0.0;
    for (int i = 0; i < 8; i++) sum += texture(_MainTex, v_UV + step * float(i)).r;
    o_Color = vec4(sum / 8.0, 0.0, 0.0, 1.0);
}
#endif
endglsl
pass Composite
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
uniform sampler2D _RadialLightTex;
uniform float _RadialLightIntensity;
uniform vec4 _MainLightColor;
in vec2 v_UV;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_UV);
    o_Color = vec4(c.rgb + texture(_RadialLightTex, v_UV).r * _RadialLightIntensity * max(_MainLightColor.rgb, vec3(0.0)), c.a);
}
#endif
endglsl
