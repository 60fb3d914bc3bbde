// Smoke-like effects: twice the texture, the vertex colour and _TintColor, blended by alpha.
#shader Particles/Alpha Blended
#queue Transparent
#blend alpha
#cull off
#zwrite off
#property texture _MainTex white
#property color _TintColor 0.5 0.5 0.5 0.5
#vertex
out vec2 uv;
out vec4 tint;
void main()
{
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor * _TintColor * 2.0;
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
