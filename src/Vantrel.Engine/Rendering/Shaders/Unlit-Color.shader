// One opaque colour.
#shader Unlit/Color
#queue Geometry
#blend opaque
#cull back
#property color _Color 1 1 1 1
#vertex
void main()
{
    gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0));
}
#fragment
out vec4 fragColor;
void main()
{
    fragColor = _Color;
}
