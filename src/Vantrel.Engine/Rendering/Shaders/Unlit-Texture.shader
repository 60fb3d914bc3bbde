// An opaque texture with tiling and offset; no lighting, no colour.
#shader Unlit/Texture
#queue Geometry
#blend opaque
#cull back
#property texture _MainTex white
#vertex
out vec2 uv;
void main()
{
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0));
}
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = vec4(texture(_MainTex, uv).rgb, 1.0);
}
