// A texture with its alpha, tiling and offset, times _Color and the vertex colour.
#shader Unlit/Transparent
#queue Transparent
#blend alpha
#cull back
#zwrite off
#property texture _MainTex white
#property color _Color 1 1 1 1
#vertex
out vec2 uv;
out vec4 tint;
void main()
{
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor * _Color;
    gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0));
}
#fragment
in vec2 uv;
in vec4 tint;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, uv) * tint;
}
