// The performance overlay's graph, drawn by the interface over an image's box (vertices in screen pixels from the
// top-left, UV 0..1 from the bottom-left): point i of "GraphValues" fills column i from the bottom up to its value,
// in _prettyColor at or above Paras.z, _cautionColor at or above Paras.w, else _criticalColor, and a line in the
// image's colour (white unless set) marks Paras.y; the image's colour and alpha tint the fill.
shader GraphMobile
queue 3000
property _prettyColor color 0 1 0 1
property _cautionColor color 1 1 0 1
property _criticalColor color 1 0 0 1
property Paras vector 128 0 0 0
property _ScreenSize vector 640 360 0 0
pass Graph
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
uniform float GraphValues[128];
uniform vec4 _prettyColor;
uniform vec4 _cautionColor;
uniform vec4 _criticalColor;
uniform vec4 Paras;
in vec2 v_UV;
in vec4 v_Color;
out vec4 o_Color;
void main()
{
    int count = clamp(int(Paras.x), 1, 128);
    int i = clamp(int(v_UV.x * float(count)), 0, count - 1);
    float value = GraphValues[i];
    float pixel = fwidth(v_UV.y);
    if (Paras.y > 0.0 && abs(v_UV.y - Paras.y) <= pixel * 0.5)
    {
        o_Color = v_Color;
        return;
    }

    if (v_UV.y > value)
    {
        o_Color = vec4(0.0);
        return;
    }

    o_Color = (value >= Paras.z ? _prettyColor : value >= Paras.w ? _cautionColor : _criticalColor) * v_Color;
}
#endif
endglsl
