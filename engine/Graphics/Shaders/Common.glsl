// Prepended to every pass after the version line and the variant defines.
uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixV;
uniform mat4 _MatrixP;
uniform mat4 _MatrixVP;
uniform mat4 _MatrixInvVP;
uniform vec3 _WorldSpaceCameraPos;
#ifdef VERTEX
layout(location = 0) in vec3 in_Position;
layout(location = 1) in vec3 in_Normal;
layout(location = 2) in vec4 in_Tangent;
layout(location = 3) in vec4 in_Color;
layout(location = 4) in vec4 in_UV0;
layout(location = 5) in vec4 in_UV1;
layout(location = 6) in vec4 in_UV2;
layout(location = 7) in vec4 in_UV3;
layout(location = 8) in mat4 in_InstanceMatrix;
mat4 ObjectToWorld()
{
#ifdef INSTANCING_ON
    // Instance matrices arrive row by row, as the engine stores them.
    return transpose(in_InstanceMatrix);
#else
    return _ObjectToWorld;
#endif
}
#endif
