// Interface graphics: like sprites, and cut to _ClipRect (world x/y min and max) while _UseClipRect is 1.
// _ColorMulti brightens the colour (pressed buttons).
#shader UI/Default
#queue Transparent
#blend alpha
#cull off
#zwrite off
#ztest off
#property texture _MainTex white
#property color _Color 1 1 1 1
#property vector _ClipRect -32767 -32767 32767 32767
#property float _UseClipRect 0
#property float _ColorMulti 1
#vertex
out vec2 uv;
out vec4 tint;
out vec2 worldXY;
void main()
{
    vec4 world = _Object2World * vec4(vertexPosition, 1.0);
    worldXY = world.xy;
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor * _Color;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec2 uv;
in vec4 tint;
in vec2 worldXY;
out vec4 fragColor;
void main()
{
    if (_UseClipRect > 0.5 && (worldXY.x < _ClipRect.x || worldXY.y < _ClipRect.y || worldXY.x >= _ClipRect.z || worldXY.y >= _ClipRect.w))
        discard;
    vec4 c = texture(_MainTex, uv) * tint;
    fragColor = vec4(c.rgb * _ColorMulti, c.a);
}
