// Sprites: the texture times the vertex colour (the renderer's colour) and _Color, blended over what is there.
#shader Sprites/Default
#queue Transparent
#blend alpha
#cull off
#zwrite off
#property texture _MainTex white
#property color _Color 1 1 1 1
#vertex
out vec2 uv;
out vec4 tint;
void main()
{
    uv = vertexTexCoord;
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
