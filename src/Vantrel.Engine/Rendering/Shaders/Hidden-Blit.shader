// Copies _MainTex over the whole target.
#shader Hidden/Blit
#queue Overlay
#blend opaque
#cull off
#zwrite off
#ztest off
#property texture _MainTex white
#vertex
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0));
}
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, uv);
}
