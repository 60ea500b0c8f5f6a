// Forward lighting: the main directional light with its shadow map, up to four point lights and a flat ambient term.
shader Engine/Lit
queue 2000
keywords _EMISSION _MAIN_LIGHT_SHADOWS
property _BaseColor color 1 1 1 1
property _BaseMap texture white
property _BaseMap_ST vector 1 1 0 0
property _Smoothness float 0.3
property _EmissionColor color 0 0 0 1
pass ForwardLit
lightmode Forward
glsl
uniform vec4 _BaseMap_ST;
#ifdef VERTEX
out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_UV;
void main()
{
    mat4 model = ObjectToWorld();
    vec4 world = model * vec4(in_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Normal = normalize(mat3(model) * in_Normal);
    v_UV = in_UV0.xy * _BaseMap_ST.xy + _BaseMap_ST.zw;
    gl_Position = _MatrixVP * world;
}
#endif
#ifdef FRAGMENT
uniform vec4 _BaseColor;
uniform sampler2D _BaseMap;
uniform float _Smoothness;
uniform vec4 _EmissionColor;
uniform vec4 _MainLightDirection;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform int _PointLightCount;
uniform vec4 _PointLightPositions[4];
uniform vec4 _PointLightColors[4];
#ifdef _MAIN_LIGHT_SHADOWS
uniform mat4 _MainLightWorldToShadow0;
uniform mat4 _MainLightWorldToShadow1;
uniform mat4 _MainLightWorldToShadow2;
uniform mat4 _MainLightWorldToShadow3;
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSpheres1;
uniform vec4 _CascadeShadowSplitSpheres2;
uniform vec4 _CascadeShadowSplitSpheres3;
uniform float _MainLightShadowCascadeCount;
// x strength, y shadow distance, z fade border as a share of it.
uniform vec4 _MainLightShadowParams;
// x depth bias, y normal bias, in units of the stock offsets.
uniform vec4 _ShadowBias;
uniform sampler2DShadow _MainLightShadowmapTexture;
bool InSphere(vec3 p, vec4 sphere)
{
    vec3 d = p - sphere.xyz;
    return dot(d, d) < sphere.w * sphere.w;
}
float MainLightShadow(vec3 worldPos, vec3 normal)
{
    // The first cascade whose sphere holds the point: the nearest one covering it in detail.
    int count = int(_MainLightShadowCascadeCount + 0.5);
    mat4 toShadow;
    if (count > 0 && InSphere(worldPos, _CascadeShadowSplitSpheres0)) toShadow = _MainLightWorldToShadow0;
    else if (count > 1 && InSphere(worldPos, _CascadeShadowSplitSpheres1)) toShadow = _MainLightWorldToShadow1;
    else if (count > 2 && InSphere(worldPos, _CascadeShadowSplitSpheres2)) toShadow = _MainLightWorldToShadow2;
    else if (count > 3 && InSphere(worldPos, _CascadeShadowSplitSpheres3)) toShadow = _MainLightWorldToShadow3;
    else return 1.0;
    // Offsetting along the normal keeps lit surfaces from shadowing themselves.
    vec4 coord = toShadow * vec4(worldPos + normal * (0.03 * _ShadowBias.y), 1.0);
    coord.xyz /= coord.w;
    if (coord.z > 1.0)
    {
        return 1.0;
    }
    vec2 texel = 1.0 / vec2(textureSize(_MainLightShadowmapTexture, 0));
    float lit = 0.0;
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            lit += texture(_MainLightShadowmapTexture, vec3(coord.xy + vec2(x, y) * texel, coord.z - 0.002 * _ShadowBias.x));
        }
    }
    float distance = length(worldPos - _WorldSpaceCameraPos);
    float fade = clamp((1.0 - distance / max(_MainLightShadowParams.y, 0.0001)) / _MainLightShadowParams.z, 0.0, 1.0);
    return mix(1.0, lit / 9.0, _MainLightShadowParams.x * fade);
}
#endif
in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_UV;
out vec4 o_Color;
vec3 Shade(vec3 albedo, vec3 n, vec3 v, vec3 l, vec3 radiance)
{
    float ndotl = max(dot(n, l), 0.0);
    vec3 h = normalize(l + v);
    float highlight = pow(max(dot(n, h), 0.0), mix(8.0, 128.0, _Smoothness)) * _Smoothness;
    return (albedo + vec3(highlight)) * radiance * ndotl;
}
void main()
{
    vec4 base = texture(_BaseMap, v_UV) * _BaseColor;
    vec3 n = normalize(v_Normal);
    vec3 v = normalize(_WorldSpaceCameraPos - v_WorldPos);
    float shadow = 1.0;
#ifdef _MAIN_LIGHT_SHADOWS
    shadow = MainLightShadow(v_WorldPos, n);
#endif
    vec3 color = base.rgb * _AmbientColor.rgb;
    color += Shade(base.rgb, n, v, normalize(_MainLightDirection.xyz), _MainLightColor.rgb * shadow);
    for (int i = 0; i < _PointLightCount && i < 4; i++)
    {
        vec3 toLight = _PointLightPositions[i].xyz - v_WorldPos;
        float range = max(_PointLightPositions[i].w, 0.0001);
        float fade = clamp(1.0 - dot(toLight, toLight) / (range * range), 0.0, 1.0);
        color += Shade(base.rgb, n, v, normalize(toLight), _PointLightColors[i].rgb * fade * fade);
    }
#ifdef _EMISSION
    color += _EmissionColor.rgb;
#endif
    o_Color = vec4(color, base.a);
}
#endif
endglsl
pass ShadowCaster
lightmode ShadowCaster
colormask 0
glsl
#ifdef VERTEX
void main()
{
    gl_Position = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main()
{
}
#endif
endglsl
