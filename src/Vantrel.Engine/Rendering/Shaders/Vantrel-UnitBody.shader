// Frame animation of a sprite sheet, the frame chosen here from the scene clock.
// The sheet is the whole texture cut into _Columns x _Rows cells; frames are numbered row by row from the top-left
// cell, 0 first. A clip plays frames _AnimStart up to (not including) _AnimEnd, looping, at _FrameRate frames per
// second times _Speed; the clip's clock is the scene time plus _AnimOff, so _AnimOff = -(scene time) shows the
// first frame and moving _AnimOff back by each frame's time holds the picture. An empty range shows _AnimStart.
// The quad's texture coordinates (0..1) span one cell.
#shader Vantrel/UnitBody
#queue Transparent
#blend alpha
#cull off
#zwrite off
#property texture _MainTex white
#property color _Color 1 1 1 1
#property float _Columns 1
#property float _Rows 1
#property float _FrameRate 15
#property float _AnimStart 0 @instance0.x
#property float _AnimEnd 0 @instance0.y
#property float _AnimOff 0 @instance0.z
#property float _Speed 1 @instance0.w
#property color _TintColor 1 1 1 1 @instance1
#vertex
out vec2 uv;
out vec4 tint;
void main()
{
    float first = floor(_AnimStart + 0.5);
    float count = floor(_AnimEnd + 0.5) - first;
    float elapsed = (_Time.y + _AnimOff) * _Speed * _FrameRate;
    // The small lift keeps a time exactly on a frame boundary from rounding back into the frame before.
    float step = count >= 1.0 ? mod(floor(elapsed + 0.0001), count) : 0.0;
    float frame = max(first + step, 0.0);
    float cols = max(floor(_Columns + 0.5), 1.0);
    float rows = max(floor(_Rows + 0.5), 1.0);
    float col = mod(frame, cols);
    float row = mod(floor(frame / cols), rows);
    vec2 cellUv = vec2((col + vertexTexCoord.x) / cols, 1.0 - (row + 1.0 - vertexTexCoord.y) / rows);
    uv = cellUv * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor * _Color * _TintColor;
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
